using System.Text.Json.Nodes;

namespace PitLark.Platform.Tests.Fixtures;

// Records shaped like the game's: a base record with fields and a subclass adding its own.

public enum ItemKind { ROCK, GOLD, DIAMOND }

public class ItemRecord
{
    public string _tag = "rock";
    public float slowDown;
    public int dollar = 10;
    public bool isHiddenItem;
    public float hiddenInterval = 2f;
    public int autoDestroyItemIndex = 100;

    // Not part of the record: private state, read-only and run-time fields, properties.
    private int _state = 7;
    public readonly int fixedValue = 3;
    [NonSerialized] public float runtimeOnly = 9f;
    public int Counter { get; set; } = 4;

    public int State => _state;
}

public class WalkerRecord : ItemRecord
{
    public float speed;
    public float radius = 2f;
    public bool faceToRightFirst = true;
    public long ticks;
    public double precise;
    public ItemKind kind;
    public List<int> slots = new();
    public string[] names = [];
    public List<SlotRecord> slotRecords = new();
    public SlotRecord? slot;
    public JsonObject? extra;
    public object? notARecord;
}

[Serializable]
public class SlotRecord
{
    public int index;
    public string label = "";
}

public class HidingRecord : ItemRecord
{
    public new string dollar = "";
}

public class BattleRecord
{
    public string user_id = "";
    public string username = "";
    public string avatar_url = "";
    public bool isWin;
    public int rewardCups;
}
