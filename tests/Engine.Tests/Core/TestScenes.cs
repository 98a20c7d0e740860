/*
 * Appends one "label.Event" entry per lifecycle callback to a list. Both fields are public, so a
 * test can hand several recorders the same list with different labels and read the order of calls
 * across components from one sequence.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Engine.Tests.Core;

/// <summary>Records lifecycle moments into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "r";
    protected override void Awake() => journal.Add(label + ".Awake");
    protected override void OnEnable() => journal.Add(label + ".OnEnable");
    protected override void Start() => journal.Add(label + ".Start");
    protected override void Update() => journal.Add(label + ".Update");
    protected override void LateUpdate() => journal.Add(label + ".LateUpdate");
    protected override void OnDisable() => journal.Add(label + ".OnDisable");
    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
    protected override void OnApplicationQuit() => journal.Add(label + ".Quit");
}
