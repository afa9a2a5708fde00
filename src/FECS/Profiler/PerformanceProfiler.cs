using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using Nimbo.Engine;

namespace FECS
{
    /// <summary>
    /// Opt-in per-system timer. The owner registers system types, brackets each system step with <see cref="Begin"/> and
    /// <see cref="End"/>, and reads <see cref="GetPerformanceData"/> for display. Samples accumulate per system; results go
    /// through a pair of buffers so a reader sees the previous window's complete set. The world does not call it. Main thread only.
    /// </summary>
    public static class PerformanceProfiler
    {
        public const int MAX_SYSTEMS = 128;
        public const float UPDATE_INTERVAL = 1.0f;

        private static readonly string[] _systemNames = new string[MAX_SYSTEMS];
        private static readonly Dictionary<Type, int> _systemTypeToId = new Dictionary<Type, int>(MAX_SYSTEMS);
        private static readonly Watch?[] _watches = new Watch?[MAX_SYSTEMS];
        private static readonly (double TotalMs, int Samples)[] _stats = new (double, int)[MAX_SYSTEMS];
        private static readonly (double AverageMs, double LastMs)[][] _resultBuffers = { new (double, double)[MAX_SYSTEMS], new (double, double)[MAX_SYSTEMS] };
        private static int _writeIndex;
        private static int _systemCount;
        private static float _accTime;

        // The clock: stopwatch ticks and the frame delta; tests replace both.
        private static Func<long> s_timestamp = Stopwatch.GetTimestamp;
        private static long s_frequency = Stopwatch.Frequency;
        private static Func<float> s_deltaTime = static () => FrameTime.DeltaTime;

        public static int SystemCount => _systemCount;

        /// <summary>Registers a system type once; beyond 128 types it logs an error and registers nothing.</summary>
        public static void RegisterSystem(Type systemType)
        {
            ArgumentNullException.ThrowIfNull(systemType);
            if (_systemTypeToId.ContainsKey(systemType)) return;
            if (_systemCount >= MAX_SYSTEMS)
            {
                EngineLog.Error(EcsErrors.Format(EcsErrors.ProfilerLimitFormat, MAX_SYSTEMS));
                return;
            }
            int index = _systemCount++;
            _systemNames[index] = systemType.Name;
            _systemTypeToId[systemType] = index;
            _watches[index] = new Watch();
            _stats[index] = (0d, 0);
            _resultBuffers[0][index] = (0d, 0d);
            _resultBuffers[1][index] = (0d, 0d);
        }

        /// <summary>Restarts the system's watch when its type is registered.</summary>
        public static void Begin(SystemBase system)
        {
            ArgumentNullException.ThrowIfNull(system);
            if (!_systemTypeToId.TryGetValue(system.GetType(), out int index)) return;
            _watches[index]!.Restart();
        }

        /// <summary>Takes the sample of a registered system; closes the window when the shared accumulator reaches one second.</summary>
        public static void End(SystemBase system)
        {
            ArgumentNullException.ThrowIfNull(system);
            if (!_systemTypeToId.TryGetValue(system.GetType(), out int index)) return;
            double ms = _watches[index]!.Stop();
            (double total, int samples) = _stats[index];
            total += ms;
            samples++;
            _stats[index] = (total, samples);
            // One accumulator for all systems, advanced on every End: with k profiled systems a window lasts about 1/k seconds.
            _accTime += s_deltaTime();
            if (_accTime < UPDATE_INTERVAL)
            {
                _resultBuffers[_writeIndex][index].LastMs = ms;
                return;
            }
            _writeIndex = 1 - _writeIndex;
            _resultBuffers[_writeIndex][index] = (total / samples, ms);
            _stats[index] = (0d, 0);
            _accTime = 0f;
        }

        /// <summary>"{name}:{index:D2}" → the last sample in milliseconds of the published buffer, for every registered system.</summary>
        public static Dictionary<string, float> GetPerformanceData()
        {
            var data = new Dictionary<string, float>(_systemCount);
            (double AverageMs, double LastMs)[] published = _resultBuffers[1 - _writeIndex];
            for (int i = 0; i < _systemCount; i++)
            {
                data[string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", _systemNames[i], i)] = (float)published[i].LastMs;
            }
            return data;
        }

        /// <summary>The published (average, last) pair of a registered index.</summary>
        internal static (double AverageMs, double LastMs) GetPublished(int index) => _resultBuffers[1 - _writeIndex][index];

        internal static void SetClockForTests(Func<long> timestamp, long frequency, Func<float> deltaTime)
        {
            s_timestamp = timestamp;
            s_frequency = frequency;
            s_deltaTime = deltaTime;
        }

        internal static void ResetForTests()
        {
            Array.Clear(_systemNames);
            _systemTypeToId.Clear();
            Array.Clear(_watches);
            Array.Clear(_stats);
            Array.Clear(_resultBuffers[0]);
            Array.Clear(_resultBuffers[1]);
            _writeIndex = 0;
            _systemCount = 0;
            _accTime = 0f;
            s_timestamp = Stopwatch.GetTimestamp;
            s_frequency = Stopwatch.Frequency;
            s_deltaTime = static () => FrameTime.DeltaTime;
        }

        /// <summary>A stopwatch over the profiler's clock.</summary>
        private sealed class Watch
        {
            private long _start;
            private long _elapsed;
            private bool _running;

            internal void Restart()
            {
                _elapsed = 0;
                _start = s_timestamp();
                _running = true;
            }

            /// <summary>Stops and returns the elapsed milliseconds; a stopped watch keeps what it had.</summary>
            internal double Stop()
            {
                if (_running)
                {
                    _elapsed += s_timestamp() - _start;
                    _running = false;
                }
                return _elapsed * 1000d / s_frequency;
            }
        }
    }
}
