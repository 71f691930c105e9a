namespace RampRider.Game;

/// <summary>The game's scenes, by the names the build list and the loads use.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string Menu = "0_Menu";
    public const string Loading = "LoadingScene";
    public const string InGame = "InGame_Final";
    /// <summary>Opened only by the ad manager's push link; nothing lives there yet.</summary>
    public const string PushController = "PushController";
    /// <summary>Plays a recorded run (--replay, a level card's replay button).</summary>
    public const string Replay = "Replay";
    /// <summary>The level editor (the level selection's EDITOR button).</summary>
    public const string Editor = "Editor";

    /// <summary>Build order: the index of a name is its build index.</summary>
    public static readonly string[] BuildList = { Startup, Menu, Loading, InGame, PushController, Replay, Editor };
}

/// <summary>The game's own files in the data folder.</summary>
public static class GameFiles
{
    public const string Store = "progress.db";
    public const string Log = "ramprider.log";
    /// <summary>Held by the running copy, so a second one refuses the folder.</summary>
    public const string Lock = "ramprider.lock";
}
