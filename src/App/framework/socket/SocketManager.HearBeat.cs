using Zumvo.Engine;

namespace Plinth;

public sealed partial class SocketManager
{
    /// <summary>
    /// The client's side of the heartbeat: every ping from the peer is answered with an empty pong and noted; every
    /// <see cref="checkHearPackInterval"/> seconds of game time a check closes the connection ("心跳超时") when the last
    /// ping is that much older than the previous passed check. Runs from <see cref="Start"/> until <see cref="Stop"/>
    /// (the connection's abort). Main thread.
    /// </summary>
    public sealed class HearBeat
    {
        public const float checkHearPackInterval = 2;

        private readonly SocketManager owner;
        private readonly ISocket socket;
        private SequenceNode? sequence;

        public HearBeat(SocketManager owner, ISocket socket, MsgManager bus)
        {
            this.owner = owner;
            this.socket = socket;
            bus.Regist(MsgID.Ping, OnPing, owner);
        }

        /// <summary>Game time of the last passed check.</summary>
        public float checkHeartPackTime { get; private set; }

        /// <summary>Game time of the last ping.</summary>
        public float recvHearPackTime { get; private set; }

        /// <summary>True while the checks run.</summary>
        public bool IsRunning => sequence is not null;

        public void Start()
        {
            if (sequence is not null) return;
            checkHeartPackTime = recvHearPackTime = Now;
            sequence = SequenceAction.Sequence(owner).Repeat(-1, checkHearPackInterval, Check, null).Begin();
        }

        public void Stop()
        {
            sequence?.Stop();
            sequence = null;
        }

        private float Now => (float)owner.Time.Now;

        private void OnPing(byte[]? _)
        {
            recvHearPackTime = Now;
            socket.Send(MsgID.Pong, []);
        }

        private void Check()
        {
            if (checkHeartPackTime - recvHearPackTime >= checkHearPackInterval)
            {
                Log.Error("心跳超时");
                socket.Close();
            }
            else
            {
                checkHeartPackTime = Now;
            }
        }
    }
}
