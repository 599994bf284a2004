using System.Globalization;
using Game.Rope;
using Plinth;
using Zumvo.Desktop.Camera;
using Zumvo.Desktop.Detection;
using Zumvo.Desktop.Host;
using Zumvo.Detector;
using Zumvo.Engine;
using Zumvo.Engine.Raylib;

namespace Zumvo.Desktop;

/// <summary>Sets up the app's scenes in a fresh world; the one place the app is wired into the desktop host.</summary>
internal static class AppComposition
{
    /// <summary>Registers the desktop services and loads the first scene.</summary>
    public static void Build(World world, DesktopOptions options)
    {
        world.SetService<IAppFolders>(new DesktopFolders(options.DataDir));
        UiSetup.Build(world);
        world.SetService<IPreferences>(new FilePreferences(Path.Combine(options.DataDir, "preferences.json")));
        AudioManager.GetInstance(world);

        // System host, clipboard and frame pacing (the desktop's stand-ins for the phone's system).
        world.SetService<IClipboard>(new RaylibClipboard());
        world.SetService<IFramePacing>(new RaylibFramePacing(initialFps: 60));
        SystemUtil.Host = new DesktopHost(world, () => RaylibScreen.Size, ScreenSaverInhibitor.ForThisSystem());
        OnDemondRenderingUtils.GetInstance(world).SetTargetFPS(60);
        // End of system host.

        var managed = default(ActionDetector);
        var sdk = options.DetectorLibPath is { } lib ? NativeJRSTSDK.TryLoad(lib) : null;
        if (sdk is null)
        {
            if (options.DetectorLibPath is not null) Log.Warning("native detector unavailable; using the simulated body");
            managed = new ActionDetector();
            world.SetService<IJRSTSDK>(new ManagedJRSTSDK(managed));
        }
        else
        {
            world.SetService<IJRSTSDK>(sdk);
        }

        // Camera: --clip, --camera NAME or the first webcam; without one, the simulated body drawn as a mannequin.
        var camera = CameraProviders.Choose(options, managed?.SimulatedBody ?? new SimulatedBody(), new StopwatchClock());
        world.SetService<ICameraProvider>(camera.Provider);
        world.SetService(camera);
        // End of camera.

        var recorder = new WorkoutRecorder();
        Login.Poster = recorder;

        RopeScene.Load(world);
        var screen = world.GetScene(RopeScene.Name)!.FindRoot("RopeGame")!.GetComponent<RopeSpineScreen>()!;
        screen.LastReport = () => Describe(recorder);

        if (managed is not null)
        {
            var body = managed.SimulatedBody;
            if (options.SimScriptPath is { } script) body.RunScript(SimulatedBodyScript.Load(script));
            world.CreateObject("SimulatedBody").AddComponent(new SimulatedBodyControls(body) { MirrorPointer = true });
        }
    }

    private static string? Describe(WorkoutRecorder recorder)
    {
        if (recorder.Sent.Count == 0) return null;
        var (path, fields) = recorder.Sent[^1];
        return path + " " + string.Join(" ", fields.Select(f => f.Key + "=" + f.Value)).ToString(CultureInfo.InvariantCulture);
    }
}
