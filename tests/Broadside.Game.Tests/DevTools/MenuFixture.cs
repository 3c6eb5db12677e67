using System.Numerics;
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

/// <summary>
/// The module holder with the developer menu, a bus with the command controllers and a probe that
/// journals events, on a 540 × 960 headless screen. Points are given in GUI pixels (top-left) and
/// turned into input pixels (bottom-left) here.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const int W = 540, H = 960;

    public readonly HeadlessHost Host = new(W, H);
    private readonly TempDir m_Store = new();
    public readonly LogCapture Log = new();
    public readonly CheatCode Menu;
    public readonly string Password = GameSettings.Current.cheatPassword;

    public MenuFixture(Action<Transform>? addToBus = null)
    {
        Prefs.UseDirectory(m_Store.Path);
        Application.isEditor = false;
        Scenes.Load(() =>
        {
            DeveloperModules.Build();
            var bus = Scenes.Bus();
            Scenes.Child("CheatCodeController", bus.transform).AddComponent<CheatCodeController>();
            Scenes.Child("DesignDataController", bus.transform).AddComponent<DesignDataController>();
            Scenes.AddProbe("probe", bus.transform);
            addToBus?.Invoke(bus.transform);
        });
        Probe.Journal.Clear();
        Host.StepFrames(2);
        Menu = ModuleController.cheatCode!;
    }

    public ScriptedInput Input => Host.Input;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        m_Store.Dispose();
    }

    /// <summary>A GUI point as an input point.</summary>
    public static Vector2 P(float x, float y) => new(x, H - y);

    public void Tap(float x, float y)
    {
        Input.Tap(P(x, y));
        Host.StepFrames(2);
    }

    /// <summary>Taps at an input point (bottom-left origin), the way the corner gesture measures.</summary>
    public void TapInput(float x, float y)
    {
        Input.Tap(new Vector2(x, y));
        Host.StepFrames(2);
    }

    public void CornerTaps(int count)
    {
        for (var i = 0; i < count; i++) TapInput(10, 10);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    /// <summary>Eight corner taps, then the password into the prompt's field.</summary>
    public void Unlock(string typed)
    {
        CornerTaps(8);
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, Menu.showCheatCodeState);
        Tap(W / 2f, 200);
        Type(typed);
    }

    /// <summary>Where the last frame's GUI drew <paramref name="text"/> (the topmost such text).</summary>
    public Rect? TextRect(string text)
    {
        Rect? found = null;
        foreach (var c in UiSystem.GuiDrawList.Commands)
            if (c.kind == UiDrawKind.Text && c.text == text) found = c.rect;
        return found;
    }

    /// <summary>Taps the GUI control that shows <paramref name="text"/>.</summary>
    public void Press(string text)
    {
        Host.Step();
        var rect = TextRect(text);
        Assert.True(rect.HasValue, $"'{text}' is not on screen");
        Tap(rect!.Value.center.X, rect.Value.center.Y);
    }

    /// <summary>Filters the menu with the search field.</summary>
    public void Search(string text)
    {
        Host.Step(); // the menu must have been drawn once to take the press
        Tap(W - 170, 20 + CheatCode.ButtonSize.Y / 2);
        for (var i = 0; i < 40; i++) Input.PressKey(KeyCode.Backspace);
        Host.StepFrames(40);
        Type(text);
        Input.PressKey(KeyCode.Return); // ends editing
        Host.Step();
    }

    /// <summary>Types into the text field at <paramref name="rect"/>, replacing what it holds.</summary>
    public void Fill(Rect rect, string text)
    {
        Host.Step();
        Tap(rect.center.X, rect.center.Y);
        for (var i = 0; i < 20; i++) Input.PressKey(KeyCode.Backspace);
        Host.StepFrames(20);
        Type(text);
        Input.PressKey(KeyCode.Return);
        Host.Step();
    }
}
