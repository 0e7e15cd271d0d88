using System.Collections;
using System.Globalization;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// The ending, played by the first win of the last level: the hero walks home over the worlds one after the
/// other (each world's far layers, name and music in turn, a fade between them) while the credits roll
/// up, then stands and cheers over the player's totals, and the game goes on to the menu. SKIP (Enter,
/// Escape, a click) goes to the menu at once. Playing it stores "EndingSeen", so later wins of the last
/// level leave the win panel as it always was.
/// </summary>
public sealed class EndingScene : Component
{
    public const int MenuScene = 0;

    /// <summary>The hero walking home, and its picture.</summary>
    public Transform? walker;
    public SpriteRenderer? walkerLook;
    /// <summary>By character index: the hero's run and its cheer.</summary>
    public List<string> runLooks = new();
    public List<string> winLooks = new();
    /// <summary>What follows the hero along x: the view and the camera the far layers go by.</summary>
    public List<Transform> cameras = new();
    /// <summary>World units the view is ahead of the hero.</summary>
    public float cameraLead = 3f;
    /// <summary>Each world's far layers, one shown at a time, and its name; its music is its levels' own.</summary>
    public List<GameObject> worlds = new();
    public List<string> worldNames = new();
    /// <summary>The music of a world whose levels name none of their own.</summary>
    public string music = "music";
    public Text? worldLabel;
    /// <summary>Seconds a world's name shows as the hero enters it.</summary>
    [NotNegative] public float nameSeconds = 3f;
    /// <summary>World units of each world's stretch of the way home.</summary>
    [NotNegative] public float worldLength = 34f;
    /// <summary>Units a second the hero walks.</summary>
    [NotNegative] public float walkSpeed = 5f;
    /// <summary>Seconds of the fade to black between two worlds, each way.</summary>
    [NotNegative] public float fadeSeconds = 0.6f;
    public Image? fade;
    /// <summary>The credits, rolled up from <see cref="creditsFrom"/> to <see cref="creditsTo"/> (canvas units) over the walk.</summary>
    public RectTransform? credits;
    public float creditsFrom = -420f;
    public float creditsTo = 900f;
    /// <summary>The totals panel and its lines, shown when the hero is home, for <see cref="totalsSeconds"/>.</summary>
    public GameObject? totals;
    public Text? moneyLabel;
    public Text? starsLabel;
    public Text? timesLabel;
    public Text? medalsLabel;
    [NotNegative] public float totalsSeconds = 7f;
    public float musicVolume = 0.4f;

    bool _done;
    float _startX;

    /// <summary>Seconds the walk takes.</summary>
    public float WalkSeconds => walkSpeed > 0 ? worlds.Count * worldLength / walkSpeed : 0;
    /// <summary>Seconds from the start to the menu.</summary>
    public float Seconds => WalkSeconds + totalsSeconds;
    public bool Finished => _done;

    protected override void Start()
    {
        Settings.SetInt(StoredKeys.EndingSeen, 1);
        Time.TimeScale = 1;
        int hero = Settings.GetInt(StoredKeys.CurrentPlayer);
        if (walkerLook != null && Look(runLooks, hero) is { } run) walkerLook.SetSprite(run);
        if (walker != null) _startX = walker.Position.X;
        ShowTotals(GoalTotals.Of(Settings, Runtime.Scenes));
        totals?.SetActive(false);
        StartRoutine(Play(hero));
    }

    static string? Look(List<string> looks, int index) =>
        looks.Count == 0 ? null : looks[index >= 0 && index < looks.Count ? index : 0];

    void ShowTotals(GoalTotals t)
    {
        var c = CultureInfo.InvariantCulture;
        if (moneyLabel != null) moneyLabel.text = "MONEY $" + t.Money.ToString(c);
        if (starsLabel != null) starsLabel.text = "STAR COINS " + t.Stars.ToString(c) + " OF " + t.StarsInAll.ToString(c);
        if (timesLabel != null) timesLabel.text = "BEST TIMES " + LevelTime.Format(t.BestTimes) + " (" + t.LevelsTimed.ToString(c) + " LEVELS)";
        if (medalsLabel != null) medalsLabel.text = "MEDALS " + t.Medals.ToString(c) + " OF " + t.Levels.ToString(c);
    }

    IEnumerator Play(int hero)
    {
        float way = worlds.Count * worldLength;
        for (int w = 0; w < worlds.Count && walkSpeed > 0 && worldLength > 0; w++)
        {
            for (int i = 0; i < worlds.Count; i++) worlds[i]?.SetActive(i == w);
            if (worldLabel != null) worldLabel.text = w < worldNames.Count ? worldNames[w] : "";
            Runtime.Audio.Music(MusicOf(w + 1), musicVolume);
            float end = (w + 1) * worldLength;
            for (float x = w * worldLength; x < end; x += walkSpeed * Time.DeltaTime)
            {
                Place(x);
                if (credits != null) credits.anchoredPosition = new Vector2(credits.anchoredPosition.X, creditsFrom + (creditsTo - creditsFrom) * (x / way));
                // Black at a world's edges: fading in after it begins, out before it ends (the last one stays lit).
                float fromStart = (x - w * worldLength) / walkSpeed, toEnd = (end - x) / walkSpeed;
                float dark = fadeSeconds <= 0 ? 0 : Math.Max(1 - fromStart / fadeSeconds, w == worlds.Count - 1 ? 0 : 1 - toEnd / fadeSeconds);
                SetFade(Math.Clamp(dark, 0, 1));
                if (worldLabel != null && worldLabel.GameObject.ActiveSelf != fromStart < nameSeconds) worldLabel.GameObject.SetActive(fromStart < nameSeconds);
                yield return null;
            }
        }
        SetFade(0);
        if (walkerLook != null && Look(winLooks, hero) is { } cheer) walkerLook.SetSprite(cheer);
        worldLabel?.GameObject.SetActive(false);
        totals?.SetActive(true);
        for (float t = 0; t < totalsSeconds; t += Time.DeltaTime) yield return null;
        Finish();
    }

    /// <summary>The music the levels of world <paramref name="world"/> play.</summary>
    string MusicOf(int world)
    {
        var list = Runtime.Scenes.List;
        for (int level = 1; level <= Levels.Last(Runtime.Scenes); level++)
            if (list[level].World == world) return list[level].Music ?? music;
        return music;
    }

    void Place(float x)
    {
        if (walker != null) walker.Position = new Vector3(_startX + x, walker.Position.Y, walker.Position.Z);
        foreach (var cam in cameras)
            if (cam != null) cam.Position = new Vector3(_startX + x + cameraLead, cam.Position.Y, cam.Position.Z);
    }

    void SetFade(float alpha)
    {
        if (fade == null) return;
        var c = fade.color;
        byte a = (byte)MathF.Round(alpha * 255);
        if (c.A != a) fade.color = new Color32(c.R, c.G, c.B, a);
    }

    /// <summary>SKIP: straight to the menu.</summary>
    public void Skip() => Finish();

    void Finish()
    {
        if (_done) return;
        _done = true;
        Runtime.Scenes.Load(MenuScene);
    }
}
