/*
 * Pins the in-memory layout of the four records that cross the native boundary. One theory checks
 * the total size of each record, the other the byte offset of its fields, both as the marshaller
 * computes them. A change to a field's type, order or packing fails here before it can make the
 * detector's output be read from the wrong bytes.
 */
using System.Runtime.InteropServices;

namespace Zumvo.Tests.Detection;

public class DetectionRecordLayoutTests
{
    [Theory]
    [InlineData(typeof(FTBodyPoint), 12)]
    [InlineData(typeof(LocationState), 24)]
    [InlineData(typeof(SkipResultData), 44)]
    [InlineData(typeof(SquatResultData), 48)]
    public void Records_have_their_native_size(Type record, int size)
    {
        // The nested record explains the totals: location_state starts at 20 in SkipResultData and
        // takes 24 bytes, giving 44, and at 24 in SquatResultData, giving 48.
        Assert.Equal(size, Marshal.SizeOf(record));
    }

    /// <summary>
    /// Size alone would not notice two fields of equal width changing places, so the offsets are
    /// checked one by one.
    /// </summary>
    [Theory]
    [InlineData(typeof(FTBodyPoint), "x", 0)]
    [InlineData(typeof(FTBodyPoint), "y", 4)]
    [InlineData(typeof(FTBodyPoint), "confidence", 8)]
    [InlineData(typeof(LocationState), "phone_up", 0)]
    [InlineData(typeof(LocationState), "phone_down", 4)]
    [InlineData(typeof(LocationState), "body_left", 8)]
    [InlineData(typeof(LocationState), "body_right", 12)]
    [InlineData(typeof(LocationState), "body_far", 16)]
    [InlineData(typeof(LocationState), "body_close", 20)]
    [InlineData(typeof(SkipResultData), "detect_state", 0)]
    [InlineData(typeof(SkipResultData), "count_state", 4)]
    [InlineData(typeof(SkipResultData), "slow_state", 8)]
    [InlineData(typeof(SkipResultData), "skip_speed", 12)]
    [InlineData(typeof(SkipResultData), "location_fit", 16)]
    [InlineData(typeof(SkipResultData), "location_state", 20)]
    [InlineData(typeof(SquatResultData), "kp_dist", 0)]
    [InlineData(typeof(SquatResultData), "count_state", 4)]
    [InlineData(typeof(SquatResultData), "detect_result", 8)]
    [InlineData(typeof(SquatResultData), "max_dist", 12)]
    [InlineData(typeof(SquatResultData), "keep_time", 16)]
    [InlineData(typeof(SquatResultData), "location_fit", 20)]
    [InlineData(typeof(SquatResultData), "location_state", 24)]
    public void Fields_sit_at_their_native_offsets(Type record, string field, int offset)
    {
        // OffsetOf looks the field up by its string name and throws when there is none, so
        // renaming a field means changing the data rows as well.
        Assert.Equal(offset, (int)Marshal.OffsetOf(record, field));
    }
}
