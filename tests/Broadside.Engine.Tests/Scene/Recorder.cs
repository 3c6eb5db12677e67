/*
 * Turns each callback into an entry such as "a.Awake", so a test can check the order across
 * several objects by comparing one list.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    /// <summary>
    /// Awake can run inside AddComponent, before the caller has set Tag; the object's name fills in
    /// until then.
    /// </summary>
    private string T => Tag.Length > 0 ? Tag : name;
    public int Updates;

    protected override void Awake() => Journal.Add(T + ".Awake");
    protected override void OnEnable() => Journal.Add(T + ".OnEnable");
    protected override void Start() => Journal.Add(T + ".Start");
    protected override void Update()
    {
        Updates++;
        Journal.Add(T + ".Update");
    }
    protected override void OnDisable() => Journal.Add(T + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(T + ".OnDestroy");
}
