using BenchmarkDotNet.Attributes;
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Bench;

/// <summary>
/// Frames with the developer menu at 540 × 960, as the game builds it (the holder, the menu with its
/// log viewer and frame-rate overlay, the game's commands registered): hidden (the corner gesture
/// watching), the password prompt, and the open list. Budget: no bytes per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class DeveloperMenuBenchmarks
{
    [Params(ShowCheatCodeState.Hide, ShowCheatCodeState.ShowPasswordInput, ShowCheatCodeState.ShowCheatCode)]
    public ShowCheatCodeState State;

    private HeadlessHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(540, 960);
        Application.isEditor = false;
        SceneManager.LoadScene("Bench", _ =>
        {
            DeveloperModules.Build();
            var bus = new GameObject("EventController").AddComponent<EventController>();
            bus.m_SceneRootObj = new GameObject("Scene");
        });
        m_Host.StepFrames(3);
        var menu = ModuleController.cheatCode!;
        CheatCodeController.RegisterCommands(menu);
        menu.SetCheatCodeState(State);
        m_Host.StepFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void Frame() => m_Host!.Step();
}
