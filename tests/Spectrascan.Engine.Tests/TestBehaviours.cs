/*
 * Supplies the behaviours and the scene that engine tests share. Recorder turns engine callbacks
 * into lines of a journal, Holder carries references and counters for copying tests, and
 * SceneFactory makes a scene on fresh platform services.
 */
using Spectrascan.Engine;

namespace Spectrascan.Engine.Tests;

/// <summary>Records every callback it gets, in order, into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Several recorders can be given the same list; the tag in front of each entry then tells them
    /// apart, as in "r:awake".
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder>? OnFrameAction;

    private void Note(string what) => Journal.Add($"{Tag}:{what}");
    protected internal override void OnAwake() => Note("awake");
    protected internal override void OnActivate() => Note("activate");
    protected internal override void OnDeactivate() => Note("deactivate");
    protected internal override void OnFirstFrame() => Note("first");
    /// <summary>
    /// The frame is noted before the action runs, so whatever the action causes lands after
    /// "r:frame" in the journal.
    /// </summary>
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnTriggerEnter(Collider other) => Note("enter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Note("stay:" + other.Name);
    protected internal override void OnTriggerLeave(Collider other) => Note("leave:" + other.Name);
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>Holds references, to check that copies of a template point into the copy.</summary>
internal sealed class Holder : Behaviour
{
    public SceneObject? child;
    public Holder? self;
    public SceneObject? outside;
    public SceneObject[] many = [];
    public List<Component> list = new();
    public List<string> words = new();
    public int activations;
    public int clicks;
    public void Bump() => clicks++;
    protected internal override void OnActivate() => activations++;
}

internal static class SceneFactory
{
    /// <summary>
    /// The fixed default seed gives scenes made without an argument the same seed.
    /// </summary>
    public static Scene New(long seed = 1) => new(new PlatformServices(), seed);
}
