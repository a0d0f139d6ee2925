using Vantor.Engine;
using Vantor.Presentation.Sounds;

namespace Vantor.Frontend;

/// <summary>
/// What fills the title's loading bars: the sounds the climb would otherwise make or decode while
/// it is being built (the hammer's synthesised strikes, the pot's and the props' takes), made on
/// the content loader's worker while the player looks at the title. They are kept for the life of
/// the program, so the climb that follows finds them ready. Each finished job moves the bars on.
/// </summary>
public sealed class TitleLoading : Behaviour
{
    public Loader? loader;
    public int jobsDone;
    public int jobCount;

    static readonly (string Folder, string Family)[] Families =
    [
        ("pot", "clunk"), ("pot", "hardclunk"), ("pot", "roll"), ("pot", "scrape"), ("pot", "splash"),
        ("props", "wood"), ("props", "metal"), ("props", "plastic"), ("props", "cardboard"), ("props", "furniture"),
    ];

    public override void Start()
    {
        loader ??= GetComponent<Loader>();
        jobCount = Families.Length + 1;
        jobsDone = 0;
        ContentLoader.Run(() => MaterialSounds.Shared, _ => Done(), _ => Done());
        foreach (var (folder, family) in Families)
            ContentLoader.Run(() => WorldClips.Family(Engine, folder, family), _ => Done(), _ => Done());
    }

    // A job that fails still counts: the climb makes do without what it could not load, and the
    // player must not be kept from it.
    void Done()
    {
        jobsDone++;
        if (loader != null && !loader.IsDestroyed) loader.progress = Math.Min(1f, jobsDone / (float)Math.Max(jobCount, 1));
    }
}
