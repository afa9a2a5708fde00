using System;

namespace Tempo
{
    /// <summary>
    /// The runtime's clocks, in signed milliseconds since 1970-01-01 UTC: client time from an
    /// <see cref="ITimeNow"/>, server time through a server-minus-client offset, and a frame time sampled once
    /// per <see cref="Update"/> so every service updated within one frame sees the same value.
    /// </summary>
    public sealed class TimeInfo : Singleton<TimeInfo>, ISingletonAwake<ITimeNow>
    {
        private ITimeNow timeNow = null!;
        private int timeZone;
        private DateTime dt1970;
        private DateTime dt;

        /// <summary>Free for the game logic; nothing here reads or writes it.</summary>
        public long StartPing;

        /// <summary>Free for the game logic; nothing here reads or writes it.</summary>
        public long Ping;

        /// <summary>Server time minus client time, in milliseconds.</summary>
        public long ServerMinusClientTime { private get; set; }

        /// <summary>Client time sampled at the last <see cref="Awake"/> or <see cref="Update"/>.</summary>
        public long FrameTime { get; private set; }

        /// <summary>System-clock time sampled at the last <see cref="Awake"/> or <see cref="Update"/>, ignoring the source.</summary>
        public long RealFrameTime { get; private set; }

        /// <summary>Whole hours of the zone that <see cref="ToDateTime"/> and <see cref="Transition"/> convert in.</summary>
        public int TimeZone
        {
            get => timeZone;
            set
            {
                timeZone = value;
                dt = dt1970.AddHours(timeZone);
            }
        }

        public void Awake(ITimeNow a)
        {
            timeNow = a;
            dt1970 = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            dt = dt1970;
            FrameTime = ClientNow();
            RealFrameTime = RealClientNow();
        }

        /// <summary>Once per frame, before the network services: lets the source advance, then samples both clocks.</summary>
        public void Update()
        {
            timeNow.Update();
            FrameTime = ClientNow();
            RealFrameTime = RealClientNow();
        }

        // Signed division truncates toward zero, so a tick before the epoch is still 0 ms.
        public long ClientNow() => (timeNow.GetUtcNowTicks() - dt1970.Ticks) / 10000;

        public long RealClientNow() => (DateTime.UtcNow.Ticks - dt1970.Ticks) / 10000;

        public long ServerNow() => ClientNow() + ServerMinusClientTime;

        public long ClientFrameTime() => FrameTime;

        public long ServerFrameTime() => FrameTime + ServerMinusClientTime;

        /// <summary>The wall-clock date and time of a millisecond timestamp in <see cref="TimeZone"/>.</summary>
        public DateTime ToDateTime(long timeStamp) => dt.AddTicks(timeStamp * 10000);

        /// <summary>The inverse of <see cref="ToDateTime"/>: milliseconds of a wall-clock value in <see cref="TimeZone"/>.</summary>
        public long Transition(DateTime d) => (d.Ticks - dt.Ticks) / 10000;
    }
}
