using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

public enum PieceKind { Straight, Ramp, Gap, Curve }
public enum PieceStyle { Road, Thin, Conveyor }

/// <summary>One piece of a level's track, as the file gives it.</summary>
public sealed class TrackPiece
{
    public int Index;
    public PieceKind Kind;
    public string? Id;
    /// <summary>Horizontal length (straight, ramp, gap).</summary>
    public float Length;
    /// <summary>Height gained over the piece (ramp, gap); negative drops.</summary>
    public float Rise;
    /// <summary>Curve: degrees turned, + to the right.</summary>
    public float Angle;
    public float Radius;
    public float Width = TrackKit.Width;
    public PieceStyle Style = PieceStyle.Road;
    public bool Rails = true;
    /// <summary>
    /// A slippery deck (ice, sand): the most sideways acceleration the tyres hold on it, in g; 0 for
    /// an ordinary deck. A curve taken faster than √(grip·g·radius) carries the bike to its outside.
    /// </summary>
    public float Grip;

    /// <summary>The fastest a slippery curve holds a bike, √(grip·g·radius) in m/s (0 on an ordinary deck).</summary>
    public float HoldSpeed => MathF.Sqrt(Grip * Jump.Gravity * Radius);

    /// <summary>Length along the centre line.</summary>
    public float PathLength => Kind == PieceKind.Curve ? MathF.Abs(Angle) * Mathf.Deg2Rad * Radius : Length;
    public string Label => Id != null ? $"track[{Index}] (\"{Id}\")" : $"track[{Index}] ({Kind.ToString().ToLowerInvariant()})";
}

public enum ItemKind { Coins, Star, SavePoint, Finish, FailZone, Trigger, Speed, Glass, Bomb, Parachute, Carrier, Arranger, Obstacle }

public enum ObstacleKind { Spiker, SpikerGround, Hammer, Rotator, Pendulum, RotatingPendulum, Blade, Slider, Crates, Billboard, Balloon, Arch, Guard }

/// <summary>One item of a level file. Which fields mean something depends on <see cref="Kind"/>.</summary>
public sealed class LevelItem
{
    public int Index;
    public ItemKind Kind;
    /// <summary>Station along the track (horizontal metres from the start).</summary>
    public float At;
    /// <summary>Sideways from the centre line, + to the rider's right.</summary>
    public float Offset;
    /// <summary>Above the deck.</summary>
    public float Height;

    // coins
    public int Count = 1;
    public float Spacing = 3f;
    public float Arc;
    // triggers and zones
    public string Tag = "Untagged";
    public string? Name;
    public List<Vector3> CamPoints = new();
    public float Length = 2f, Width = 8f, ZoneHeight = 5f;
    public float Below;
    public bool Ground;
    // carrier
    public float To;
    public float Time;
    // arranger
    public string Component = "";
    public e_ComeFrom Mode;
    public List<string> Pieces = new();
    // Delay: an arranger's wait before its pieces move; an obstacle's before it starts.

    /// <summary>An arranger's stretch: seconds between its pieces starting to move.</summary>
    public float ArrangerStep => Component == "AllignTrack" && Mode == e_ComeFrom.MoveFront ? AllignTrack.FrontDelayStep : TrackSlide.DelayStep;
    // obstacles
    public ObstacleKind Obstacle;
    public float EnableAfter;
    public float AnimSpeed = 1f;
    public float Speed;
    public float Distance;
    public float Period = 1f;
    public RotationAxis Axis = RotationAxis.Z;
    public float Swing = 30f;
    public float Delay;
    public float StartAhead;
    public float ScrollSpeed = 0.5f;
    public bool Invisible = true;
    public Ease EaseType = Ease.Linear;
    public LoopType Loop = LoopType.PingPong;

    public string KindName => LevelFile.ItemKindName(Kind);
    public string Label => $"items[{Index}] ({(Kind == ItemKind.Obstacle ? "obstacle " + LevelFile.ObstacleName(Obstacle) : KindName)})";
}

/// <summary>A level read from its file and checked: the track, its centre line and the items on it.</summary>
public sealed class LevelData
{
    public int Number;
    public string Name = "";
    public string File = "";
    /// <summary>The track starts at the scene's start pose, on a deck this high.</summary>
    public float DeckHeight = InGameScene.DeckHeight;
    public List<TrackPiece> Track = new();
    public List<LevelItem> Items = new();
    public TrackPath Path = null!;

    // A level of the player's own (levels/ in the data folder): Number is the shipped level whose scenery it rides in.
    public bool Custom;
    /// <summary>The content hash that keys a custom level's best time, ghost and replay (<see cref="LevelFile.ContentHash"/>).</summary>
    public string? Hash;
    /// <summary>The autopilot's proof the file carries, if any (it may be of an earlier version of the level).</summary>
    public LevelProofRecord? Proof;
    /// <summary>The proof is of this very level: its hash is the level's and the full autopilot finished.</summary>
    public bool Proven;
    /// <summary>Why a file with a proof is still a draft (the proof is of another version of the level); null otherwise.</summary>
    public string? DraftReason;
    /// <summary>Where the file was read from; null for text that came from elsewhere (the editor).</summary>
    public string? SourcePath;

    public IEnumerable<LevelItem> ItemsOf(ItemKind kind) => Items.Where(i => i.Kind == kind);
}
