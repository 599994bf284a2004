/*
 * Covers the way of the model files from the packaged folder to the data folder and on to the
 * detector's init. A test lays out source files in TempAppFolders, then InitData copies them and
 * InitRopeSkiping passes the body model's path to the fake detector. Bridges made in one test
 * share the same folders and detector, so a second bridge behaves like a later start of the app. A
 * failure at either step must leave the bridge unusable, with no call reaching the detector.
 */
using Zumvo.Engine;

namespace Zumvo.Tests.Detection;

public sealed class STMobileModelTests : IDisposable
{
    /// <summary>
    /// The exact file name is part of what is checked, both on disk and in the path given to the
    /// detector.
    /// </summary>
    private const string BodyModel = "M_SenseME_EmBody_Upper_17_1.0.2.model";
    private const string FaceModel = "M_SenseME_Face_Video_5.3.3.model";

    private readonly TempAppFolders folders = new();
    private readonly FakeJRSTSDK sdk = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public void First_start_copies_both_models_and_a_second_start_with_the_same_models_copies_nothing()
    {
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, "body v1");
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, "face v1");

        // The first bridge is disposed before the second is made, as it would be between two runs.
        using (var first = NewBridge())
        {
            Assert.True(first.InitData());
        }
        // The whole folder is compared, so a leftover temporary file would fail the test just like
        // a missing model.
        Assert.Equal(new[] { BodyModel, FaceModel }, DestFiles());
        Assert.Equal("body v1", File.ReadAllText(Path.Combine(folders.DestModels, BodyModel)));

        var copy = Path.Combine(folders.DestModels, BodyModel);
        // The copy gets an old, fixed write time. Writing the file again would move it to the
        // present, so an unchanged time proves that nothing was copied.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(copy, written);
        using var second = NewBridge();
        Assert.True(second.InitData());
        Assert.Equal(written, File.GetLastWriteTimeUtc(copy));
    }

    /// <summary>
    /// The first pair differs in length; the second has seven characters on both sides, so
    /// comparing file sizes alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("zumvo-simulated-body 1\n", "a pose model of another size")]
    [InlineData("body v1", "body v2")]
    public void A_changed_packaged_model_replaces_the_old_copy(string old, string packaged)
    {
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, old);
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, "face");
        using (var first = NewBridge()) Assert.True(first.InitData());

        // Overwrites the packaged file in place, as an app update would, while the old copy stays
        // in the data folder.
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, packaged);
        using var second = NewBridge();
        Assert.True(second.InitData());

        Assert.Equal(packaged, File.ReadAllText(Path.Combine(folders.DestModels, BodyModel)));
        Assert.Equal(new[] { BodyModel, FaceModel }, DestFiles());
    }

    [Fact]
    public void Init_passes_the_destination_body_model_path_and_logs_the_code()
    {
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, "body");
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, "face");
        using var bridge = NewBridge();
        using var log = Log.Capture();

        // The copy comes first, since init is given the path of the copied file.
        bridge.InitData();
        Assert.Equal(0, bridge.InitRopeSkipingAndLog());

        // One init with one path: the face model is copied but not passed to the detector.
        Assert.Equal([Path.Combine(folders.DestModels, BodyModel)], sdk.InitPaths);
        Assert.True(log.Contains("STMobile InitRopeSkiping :0"));
        Assert.True(bridge.IsUsable);
    }

    [Fact]
    public void A_copy_cut_short_earlier_is_redone()
    {
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, "complete body model");
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, "face");
        Directory.CreateDirectory(folders.DestModels);
        // Imitates a copy that stopped halfway: the partial bytes sit under the .part name and the
        // final name does not exist yet.
        File.WriteAllText(Path.Combine(folders.DestModels, BodyModel + ".part"), "comp");
        using var bridge = NewBridge();

        Assert.True(bridge.InitData());

        Assert.Equal("complete body model", File.ReadAllText(Path.Combine(folders.DestModels, BodyModel)));
        // The list holds only the two final names, so the old .part file was used up or removed.
        Assert.Equal(new[] { BodyModel, FaceModel }, DestFiles());
    }

    [Fact]
    public void A_failed_write_leaves_nothing_under_the_final_name()
    {
        folders.AddSource(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, "body");
        folders.AddSource(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, "face");
        // A folder in the way of the final name makes the rename fail after the bytes were written.
        Directory.CreateDirectory(Path.Combine(folders.DestModels, BodyModel));
        using var bridge = NewBridge();
        using var log = Log.Capture();

        Assert.False(bridge.InitData());

        Assert.False(File.Exists(Path.Combine(folders.DestModels, BodyModel)));
        // GetFiles leaves out the blocking folder, so an empty list means that neither a .part
        // file nor the face model was left behind.
        Assert.Empty(Directory.GetFiles(folders.DestModels));
        Assert.True(log.Contains(BodyModel));
        Assert.False(bridge.IsUsable);
    }

    /// <summary>
    /// Each case provides just one of the two models, so either one missing must be enough to fail.
    /// </summary>
    [Theory]
    [InlineData(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL)]
    [InlineData(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL)]
    public unsafe void A_missing_source_leaves_the_bridge_unusable(STMoBileFileType present)
    {
        folders.AddSource(present, "model");
        using var bridge = NewBridge();
        using var log = Log.Capture();

        Assert.False(bridge.InitData());
        // Init is still called after the failed copy, to show that it returns an error code by
        // itself without asking the detector.
        var init = bridge.InitRopeSkipingAndLog();

        Assert.False(bridge.IsUsable);
        Assert.Contains("model file", bridge.FailureReason);
        Assert.True(log.Contains("STMobile model read failed"));
        Assert.NotEqual(0, init);
        // The log must carry the very code that was returned, whatever its value is.
        Assert.True(log.Contains("STMobile InitRopeSkiping :" + init));
        var skip = default(SkipResultData);
        var squat = default(SquatResultData);
        var body = default(FTBodyData);
        // One byte is less than a 1 by 1 frame needs, but the pixels are not read, as the detector
        // is not reached.
        byte pixel = 0;
        Assert.NotEqual(0, bridge.DetectRopeSkiping(&pixel, 1, 1, 0, 1, ref skip, ref body));
        Assert.NotEqual(0, bridge.DetectSquat(&pixel, 1, 1, 0, 2, ref squat, ref body));
        Assert.NotEqual(0, bridge.DetectFruitSlice(&pixel, 1, 1, 0, 3, ref body));
        Assert.Empty(sdk.InitPaths);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void A_refused_init_makes_the_bridge_unusable()
    {
        sdk.InitCode = 3;
        using var bridge = NewBridge();
        var body = default(FTBodyData);

        // The detector's code is handed back unchanged, and any code but 0 disables the bridge for
        // good measure on later calls.
        Assert.Equal(3, bridge.InitRopeSkiping());

        Assert.False(bridge.IsUsable);
        // Four bytes are exactly enough for one pixel, so the refusal is due to the failed init
        // and not to the frame's length.
        Assert.NotEqual(0, bridge.DetectFruitSlice(new byte[4], 1, 1, 0, 1, ref body));
        Assert.Empty(sdk.Calls);
    }

    [Theory]
    [InlineData(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, BodyModel)]
    [InlineData(STMoBileFileType.ST_FILE_FACE_ATTRIBUTE_MODEL, "M_SenseME_Attribute_1.0.1.model")]
    [InlineData(STMoBileFileType.ST_FILE_FACE_TRACK_MODEL, FaceModel)]
    [InlineData(STMoBileFileType.ST_FILE_HAND_MODEL, "M_SenseME_Hand_5.4.0.model")]
    public void Model_paths_join_the_models_folders_and_the_file_name(STMoBileFileType type, string name)
    {
        var mgr = new STMobileModelMgr(folders);

        // Origin and destination differ only in the root folder; the models subfolder and the file
        // name are the same.
        Assert.Equal(Path.Combine(folders.PackagedFolder, "models", name), mgr.GetOriginFilePath(type));
        Assert.Equal(Path.Combine(folders.DataFolder, "models", name), mgr.GetDestFilePath(type));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Unknown_file_type_is_an_invalid_arg(int type)
    {
        // A cast lets any integer become an enum value, so the manager itself has to reject the
        // unknown ones.
        var mgr = new STMobileModelMgr(folders);

        // The message is compared whole. Giving the exception a parameter name would append it to
        // Message and break this check.
        Assert.Equal("invalid arg", Assert.Throws<ArgumentException>(() => mgr.GetOriginFilePath((STMoBileFileType)type)).Message);
        Assert.Equal("invalid arg", Assert.Throws<ArgumentException>(() => mgr.GetDestFilePath((STMoBileFileType)type)).Message);
    }

    private STMobile NewBridge() => new(sdk, new STMobileModelMgr(folders));

    /// <summary>
    /// Sorted, because GetFiles promises no order; the body model then comes before the face model.
    /// It throws if the folder does not exist, so call it only after a copy.
    /// </summary>
    private string[] DestFiles() => [.. Directory.GetFiles(folders.DestModels).Select(Path.GetFileName).Order()!];
}
