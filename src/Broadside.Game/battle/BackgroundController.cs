/*
 * Each NEW_GAME event decides afresh between skybox and gradient. SetActiveBG switches the
 * camera's clear mode and the gradient component together, then passes a randomly picked preset's
 * cloud and sky colours to SetColor.
 */
namespace Broadside;

/// <summary>From level 3 on, when switched on, a gradient sky with a random colour preset replaces the skybox.</summary>
public class BackgroundController : _BaseController, IController, IEventListener
{
    public const int MIN_LEVEL_GRADIENT = 3;

    public GradientSky? gradientSkyCommon;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        // Both conditions must hold: with the switch on, level 2 still gets the skybox and level 3
        // the gradient.
        if (gameEvent == EventList.GamePlay.NEW_GAME)
            SetActiveBG(Game.isRandomSkybox && PlayerData.levelGame >= MIN_LEVEL_GRADIENT);
    }

    public void SetActiveBG(bool isGradient)
    {
        var cam = CameraHelper.MainCam;
        // Written in both cases, so a game without the gradient also undoes an earlier game's
        // solid-colour clear.
        if (cam != null) cam.clearFlags = isGradient ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
        if (gradientSkyCommon != null) gradientSkyCommon.enabled = isGradient;
        if (!isGradient) return;
        var presets = Config.colorPresets;
        // Without presets the gradient stays enabled and keeps its current key colours.
        if (presets == null || presets.Length == 0) return;
        var preset = presets[Random.Range(0, presets.Length)];
        if (preset != null) SetColor(preset.cloud, preset.sky);
    }

    /// <summary>Keys 0 and 1 take <paramref name="color1"/>, key 2 <paramref name="color2"/>; positions stay.</summary>
    public void SetColor(Color color1, Color color2)
    {
        if (gradientSkyCommon == null) return;
        gradientSkyCommon.SetKeyColor(0, color1);
        gradientSkyCommon.SetKeyColor(1, color1);
        gradientSkyCommon.SetKeyColor(2, color2);
    }
}
