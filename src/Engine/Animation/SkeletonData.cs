using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// A 2D skeleton read from a JSON file: bones (each after its parent), slots in draw order and named clips.
/// Shared and never changed after loading; poses live in <see cref="SkeletonPose"/>. The file format is
/// described in the Animation folder's README.md.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, int> boneIndex;
    private readonly Dictionary<string, int> slotIndex;
    private readonly Dictionary<string, SkeletonClip> clipsByName;

    internal SkeletonData(string key, BoneData[] bones, SlotData[] slots, SkeletonClip[] clips)
    {
        Key = key;
        BonesArray = bones;
        SlotsArray = slots;
        ClipsArray = clips;
        boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
        clipsByName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    /// <summary>The resource key (or name) the skeleton was read from, for log lines.</summary>
    public string Key { get; }

    public IReadOnlyList<BoneData> Bones => BonesArray;

    public IReadOnlyList<SlotData> Slots => SlotsArray;

    public IReadOnlyList<SkeletonClip> Clips => ClipsArray;

    internal BoneData[] BonesArray { get; }

    internal SlotData[] SlotsArray { get; }

    internal SkeletonClip[] ClipsArray { get; }

    /// <summary>Index of the bone named <paramref name="name"/>, or -1.</summary>
    public int FindBone(string name) => boneIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Index of the slot named <paramref name="name"/>, or -1.</summary>
    public int FindSlot(string name) => slotIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The clip named <paramref name="name"/>, or none.</summary>
    public SkeletonClip? FindClip(string name) => clipsByName.GetValueOrDefault(name);

    /// <summary>
    /// Reads a skeleton file. A file with any problem logs one line per problem,
    /// <c>skeleton '&lt;key&gt;': &lt;JSON path&gt;: &lt;problem&gt;</c>, then a "rejected" line, and gives none.
    /// </summary>
    public static SkeletonData? Parse(string key, byte[] json) => SkeletonParser.Parse(key, json);

    /// <summary>Reads a skeleton from JSON text; see <see cref="Parse(string, byte[])"/>.</summary>
    public static SkeletonData? Parse(string key, string json) => SkeletonParser.Parse(key, Encoding.UTF8.GetBytes(json));
}
