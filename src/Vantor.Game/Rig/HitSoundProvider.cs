using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Rig;

/// <summary>The hammer's contact sounds: for every surface material a list of hits, of hard hits and of scrapes.</summary>
public sealed class HitSoundProvider : Behaviour
{
    public AudioClip[] rockhits = [];
    public AudioClip[] woodhits = [];
    public AudioClip[] metalhits = [];
    public AudioClip[] plastichits = [];
    public AudioClip[] furniturehits = [];
    public AudioClip[] snowhits = [];
    public AudioClip[] cardboardhits = [];
    public AudioClip[] snakehits = [];
    public AudioClip[] solidmetalhits = [];

    public AudioClip[] rockhardhits = [];
    public AudioClip[] woodhardhits = [];
    public AudioClip[] metalhardhits = [];
    public AudioClip[] plastichardhits = [];
    public AudioClip[] furniturehardhits = [];
    public AudioClip[] snowhardhits = [];
    public AudioClip[] cardboardhardhits = [];
    public AudioClip[] snakehardhits = [];
    public AudioClip[] solidmetalhardhits = [];

    public AudioClip[] rockscrapes = [];
    public AudioClip[] woodscrapes = [];
    public AudioClip[] metalscrapes = [];
    public AudioClip[] plasticscrapes = [];
    public AudioClip[] furniturescrapes = [];
    public AudioClip[] snowscrapes = [];
    public AudioClip[] cardboardscrapes = [];
    public AudioClip[] snakescrapes = [];
    public AudioClip[] solidmetalscrapes = [];

    readonly Random random = new();

    /// <summary>The three families of contact sound.</summary>
    public enum Kind { Hit, HardHit, Scrape }

    /// <summary>A random hit of the material; none for <see cref="GroundCol.SoundMaterial.none"/> or an empty list.</summary>
    public AudioClip? GetHit(GroundCol.SoundMaterial mat) => Get(Kind.Hit, mat);

    public AudioClip? GetHardHit(GroundCol.SoundMaterial mat) => Get(Kind.HardHit, mat);

    public AudioClip? GetScrape(GroundCol.SoundMaterial mat) => Get(Kind.Scrape, mat);

    /// <summary>One clip of the material's list of that kind, each equally likely; none for the silent surface.</summary>
    public AudioClip? Get(Kind kind, GroundCol.SoundMaterial mat)
    {
        if (mat == GroundCol.SoundMaterial.none) return null;
        var list = List(kind, mat);
        return list is { Length: > 0 } ? list[random.Next(list.Length)] : null;
    }

    /// <summary>
    /// The list a kind and material play from. Materials outside the known ones use the rock lists, and so
    /// does the silent surface here (it never plays from it).
    /// </summary>
    public ref AudioClip[] List(Kind kind, GroundCol.SoundMaterial mat)
    {
        switch (mat)
        {
            case GroundCol.SoundMaterial.wood: return ref Pick(kind, ref woodhits, ref woodhardhits, ref woodscrapes);
            case GroundCol.SoundMaterial.metal: return ref Pick(kind, ref metalhits, ref metalhardhits, ref metalscrapes);
            case GroundCol.SoundMaterial.plastic: return ref Pick(kind, ref plastichits, ref plastichardhits, ref plasticscrapes);
            case GroundCol.SoundMaterial.furniture: return ref Pick(kind, ref furniturehits, ref furniturehardhits, ref furniturescrapes);
            case GroundCol.SoundMaterial.snow: return ref Pick(kind, ref snowhits, ref snowhardhits, ref snowscrapes);
            case GroundCol.SoundMaterial.cardboard: return ref Pick(kind, ref cardboardhits, ref cardboardhardhits, ref cardboardscrapes);
            case GroundCol.SoundMaterial.snake: return ref Pick(kind, ref snakehits, ref snakehardhits, ref snakescrapes);
            case GroundCol.SoundMaterial.solidmetal: return ref Pick(kind, ref solidmetalhits, ref solidmetalhardhits, ref solidmetalscrapes);
            default: return ref Pick(kind, ref rockhits, ref rockhardhits, ref rockscrapes);
        }
    }

    static ref AudioClip[] Pick(Kind kind, ref AudioClip[] hits, ref AudioClip[] hardHits, ref AudioClip[] scrapes)
    {
        if (kind == Kind.Hit) return ref hits;
        if (kind == Kind.HardHit) return ref hardHits;
        return ref scrapes;
    }
}
