namespace Assets.HotFix.Scripts.Base
{
    /// <summary>
    /// A repeating interval driven by frame time. After it fires, only the whole seconds of the overshoot are
    /// kept: an overshoot below 1 restarts the count at 0, one of 2.7 keeps 2.
    /// </summary>
    public class TimeInterval
    {
        private readonly float _interval;
        private float _passTime;

        public TimeInterval(float interval)
        {
            _interval = interval;
            _passTime = 0f;
        }

        /// <summary>Adds <paramref name="deltaTime"/>; true when the interval elapsed.</summary>
        public bool Update(float deltaTime)
        {
            _passTime += deltaTime;
            if (_passTime >= _interval)
            {
                _passTime = System.MathF.Truncate(_passTime - _interval);
                return true;
            }

            return false;
        }

        public void Reset()
        {
            _passTime = 0f;
        }
    }
}
