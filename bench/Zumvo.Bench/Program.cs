using Game.Rope;
using Zumvo.Bench;
using Zumvo.Desktop.Detection;
using Zumvo.Detector;
using Zumvo.Engine;

// One frame of a running rope round at 30 fixed steps a second: detection through the bridge with the
// simulated body, the jumper and the round clock.
var world = new World();
var clock = new ManualClock();
var loop = new FrameLoop(world, clock);
var data = Directory.CreateTempSubdirectory("zumvo-bench");
world.SetService<IAppFolders>(new BenchFolders(data.FullName));
var detector = new ActionDetector();
world.SetService<IJRSTSDK>(new ManagedJRSTSDK(detector));
var rope = RopeScene.Load(world);
rope.GameModelType = GameModel.Free;
rope.StartGame();
var frames = 0;
Harness.Run("rope frame (detect + round, 720x1280)", () =>
{
    if (++frames % 15 == 0) detector.SimulatedBody.QueueJump();
    clock.Advance(1.0 / 30);
    loop.Tick();
});
data.Delete(true);

internal sealed class BenchFolders(string data) : IAppFolders
{
    public string PackagedFolder => AppContext.BaseDirectory;
    public string DataFolder => data;
}
