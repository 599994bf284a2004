using System.Globalization;
using System.Text;
using Plinth;

namespace Zumvo.Bench;

/// <summary>Checking a bundle list of 26,000 lines, as the update and the read do on the main thread.</summary>
internal static class BundleListBench
{
    public static void Run()
    {
        var text = new StringBuilder("version:1\n");
        for (var i = 0; i < 26_000; i++) text.Append(CultureInfo.InvariantCulture, $"bundle{i:D5}:{i:X32}:{i}\n");
        var list = text.ToString();
        Harness.Run("bundle list of 26,000 lines (parse, check, sizes)", () =>
        {
            var checkedList = BundleConfig.Checked(FileUtil.TxtToDic(list), "bench");
            BundleConfig.Sizes(list, checkedList, "bench");
        }, warmup: 3, iterations: 20);
    }
}
