using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>The small start menu: opens the first level for a new player, starts an open level, quits.</summary>
public sealed class StartMenu : Component
{
    public Text? moneyLabel;
    public Text? levelLabel;
    /// <summary>One button per level, in order: locked levels are greyed out.</summary>
    public List<Button> levelButtons = new();

    protected override void Start()
    {
        Time.TimeScale = 1;
        if (!Settings.HasKey(StoredKeys.Level)) Settings.SetInt(StoredKeys.Level, 1);
        Settings.DeleteKey(StoredKeys.BackingGame);
        if (moneyLabel != null) moneyLabel.text = Player.MoneyText(Settings.GetInt(StoredKeys.Money));
        for (int i = 0; i < levelButtons.Count; i++) levelButtons[i].interactable = i + 1 <= Settings.GetInt(StoredKeys.Level);
        if (levelLabel != null) levelLabel.text = "LEVELS OPEN: " + Math.Min(Settings.GetInt(StoredKeys.Level), Runtime.Scenes.Count - 1);
    }

    /// <summary>Starts level n when it is open.</summary>
    public void StartLevel(int n)
    {
        if (n < 1 || n >= Runtime.Scenes.Count || n > Settings.GetInt(StoredKeys.Level)) return;
        Runtime.Scenes.Load(n);
    }

    /// <summary>Starts the highest open level.</summary>
    public void PlayButton() => StartLevel(Math.Clamp(Settings.GetInt(StoredKeys.Level), 1, Runtime.Scenes.Count - 1));

    public void QuitButton() => Runtime.RequestQuit();
}
