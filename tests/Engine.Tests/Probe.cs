/*
 * Lets tests compare the exact order of engine hooks as plain strings. The list belongs to the
 * test and is shared by reference, so entries from several probes interleave as the calls happen,
 * and the test may clear it midway.
 */
using FishTable.Engine.Scenes;

namespace FishTable.Tests;

/// <summary>Writes every hook it receives to a shared journal as "name:Hook".</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Journal;
    public readonly string Tag;

    public Probe(List<string> journal, string tag)
    {
        Journal = journal;
        Tag = tag;
    }

    private void Log(string hook) => Journal.Add(Tag + ":" + hook);
    protected override void OnCreate() => Log("Create");
    protected override void OnEnable() => Log("Enable");
    protected override void Start() => Log("Start");
    protected override void Update() => Log("Update");
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void OnDisable() => Log("Disable");
    protected override void OnDestroy() => Log("Destroy");
    /// <summary>
    /// The bool is written as True or False, giving entries such as "a:FocusFalse".
    /// </summary>
    protected override void OnFocusChanged(bool focused) => Log("Focus" + focused);
}
