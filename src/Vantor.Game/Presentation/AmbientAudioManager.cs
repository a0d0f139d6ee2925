using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Presentation;

/// <summary>
/// A looping sound of a place that swells as the climber comes near and dies away as he leaves. It fades in
/// inside one radius and out beyond a slightly larger one, so a climber hovering at the edge leaves it alone.
/// </summary>
public sealed class AmbientAudioManager : Behaviour
{
    public const string ChurchBellsName = "ChurchBellsSound", WindBlownSnowName = "WindBlownSnowSound", SpaceName = "SpaceSound";
    /// <summary>Squared distances at which the sound starts to fade in, by emitter: the bells and the wind carry further.</summary>
    public const float DefaultTurnOn = 2000f, ChurchBellsTurnOn = 2500f, WindBlownSnowTurnOn = 6000f;
    /// <summary>How much further out (squared) the fade out starts than the fade in.</summary>
    public const float Gap = 250f;

    public Transform? player;
    public AudioSource? managedAudioSource;
    /// <summary>
    /// Past this (a squared distance, so no root is taken every frame) the loop dies away; a little wider than
    /// where it starts, so standing at the edge does not flick it on and off. Chosen at start by the emitter.
    /// </summary>
    public float cutoffDistance;
    /// <summary>Nearer than this (squared, like the other) the loop swells up; bells and snow carry further than the rest.</summary>
    public float turnOnDistance;
    /// <summary>Volume per second: a whole fade takes ten seconds.</summary>
    public float fadeSpeed = 0.1f;
    public float playerDistance;
    public string myName = "";
    public bool spaceSound;

    public override void Start()
    {
        player = FindWithTag("Player")?.Transform;
        managedAudioSource = GetComponent<AudioSource>();
        if (managedAudioSource != null) managedAudioSource.Volume = 0f;
        myName = GameObject.Name;
        spaceSound = false;
        float reach = DefaultTurnOn;
        fadeSpeed = 0.1f;
        if (myName == ChurchBellsName) reach = ChurchBellsTurnOn;
        else if (myName == WindBlownSnowName) reach = WindBlownSnowTurnOn;
        else if (myName == SpaceName) spaceSound = true;
        turnOnDistance = reach;
        cutoffDistance = reach + Gap;
    }

    public override void Update()
    {
        if (player == null || managedAudioSource == null) return;
        var here = Transform.Position;
        var there = player.Position;
        // The hum of space belongs to the climb below it: once he is past, it stays as it was.
        if (spaceSound && there.Y >= here.Y) return;
        float d = Vector3.DistanceSquared(here, there);
        playerDistance = d;
        var source = managedAudioSource;
        float step = Time.DeltaTime * fadeSpeed;
        if (d > cutoffDistance)
        {
            if (source.Volume > 0f) source.Volume -= step;
            else if (source.IsPlaying) source.Stop();
        }
        else if (d < turnOnDistance)
        {
            if (!source.IsPlaying)
            {
                source.Volume = 0f;
                source.Play();
            }
            else if (source.Volume < 1f) source.Volume += step;
        }
    }
}
