/*
 * Render builds one note sample by sample and adds it to buffers the caller owns, so overlapping
 * notes mix. For each sample it takes the pitch from Frequency, shapes a wave from a phase counted
 * in cycles, runs it through the voice's filters in order, then scales it by envelope, gain and
 * pan. Noise and Filter objects carry state between samples and are made anew for each call, so
 * one note leaves nothing behind for the next.
 */
namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>Plays one voice once into a buffer: oscillator, pitch movement, envelope, filters, gain and pan.</summary>
public static class Synth
{
    /// <summary>Seconds a voice sounds for when held <paramref name="hold"/> seconds.</summary>
    public static double Duration(Voice v, double hold) => hold + v.Release;

    /// <summary>Held time when an event says nothing: through attack and decay (a plucked, percussive sound).</summary>
    public static double DefaultHold(Voice v) => v.Attack + v.Decay;

    /// <summary>
    /// Needs one or two channels of equal length and a start that is not negative. A note running
    /// past the end of the buffer is cut there.
    /// </summary>
    public static void Render(Voice v, double frequency, double hold, double gainDb, int startSample, float[][] output, int seed)
    {
        var sr = SoundDefinition.SampleRate;
        var length = (int)Math.Ceiling(Duration(v, hold) * sr);
        var gain = Math.Pow(10, (v.GainDb + gainDb) / 20);
        var filters = v.Filters.Select(f => new Filter(f)).ToArray();
        var noise = new Noise(seed);
        var phase = 0.0;
        var releaseFrom = -1.0;
        var panAngle = (v.Pan + 1) * Math.PI / 4;
        // Mono ignores pan. In stereo the squares of the two gains add up to 2: centre gives 1 and
        // 1, hard left (-1) about 1.41 and 0.
        var channelGain = output.Length == 1 ? [1.0] : new[] { Math.Cos(panAngle) * Math.Sqrt(2), Math.Sin(panAngle) * Math.Sqrt(2) };
        for (var i = 0; i < length; i++)
        {
            var at = startSample + i;
            if (at >= output[0].Length) break;
            var t = (double)i / sr;
            var f = Frequency(v, frequency, t);
            var dt = f / sr;
            var x = v.Wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 1 - (4 * Math.Abs(phase - 0.5)),
                Wave.Saw => (2 * phase) - 1 - PolyBlep(phase, dt),
                Wave.Square => Square(phase, dt, v.Duty),
                _ => noise.Next(),
            };
            // Adding up dt, rather than working the phase out from t, keeps the wave continuous
            // while the pitch moves. The wave shapes and PolyBlep rely on the wrap into 0..1.
            phase += dt;
            phase -= Math.Floor(phase);

            double env;
            if (t < hold)
            {
                env = Held(v, t);
            }
            else
            {
                // Release starts from the level reached at the end of the hold, worked out once;
                // -1 marks it as not yet known. With an attack of 0.1 s and a hold of 0.05 s that
                // level is 0.5, and halfway through the release env is 0.5 * 0.25 = 0.125.
                if (releaseFrom < 0) releaseFrom = Held(v, hold);
                var r = v.Release <= 0 ? 1 : (t - hold) / v.Release;
                env = r >= 1 ? 0 : releaseFrom * (1 - r) * (1 - r);
            }
            foreach (var filter in filters)
            {
                x = filter.Process(x, t);
            }
            var s = x * env * gain;
            for (var c = 0; c < output.Length; c++)
            {
                output[c][at] += (float)(s * channelGain[c]);
            }
        }
    }

    private static double Held(Voice v, double t)
    {
        if (t < v.Attack)
        {
            // A raised-cosine attack: no corner at the start, so no click.
            return 0.5 - (0.5 * Math.Cos(Math.PI * t / v.Attack));
        }
        var d = t - v.Attack;
        // With Sustain 0.4 the level halfway through the decay is 0.7. A zero Decay goes straight
        // to Sustain without dividing.
        return d < v.Decay ? 1 - ((1 - v.Sustain) * (d / v.Decay)) : v.Sustain;
    }

    private static double Frequency(Voice v, double f0, double t)
    {
        var f = f0;
        if (v.Sweep is var (to, seconds, curve))
        {
            var p = Math.Min(1, t / seconds);
            // Halfway from 200 to 800 Hz is 500 on the linear curve and 400 on the other, which
            // moves by equal ratios and so needs both ends above zero.
            f = curve == Curve.Linear ? f0 + ((to - f0) * p) : f0 * Math.Pow(to / f0, p);
        }
        if (v.Glide is var (semis, gs, gc))
        {
            var p = Math.Min(1, t / gs);
            f *= gc == Curve.Linear ? 1 + ((Math.Pow(2, semis / 12) - 1) * p) : Math.Pow(2, semis * p / 12);
        }
        if (v.Vibrato is var (rate, depth))
        {
            f *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * rate * t) / 12);
        }
        // Staying under half the sample rate keeps dt below 0.5, so the two corner ranges in
        // PolyBlep never overlap.
        return Math.Clamp(f, 1, SoundDefinition.SampleRate / 2.0 - 1);
    }

    private static double Square(double phase, double dt, double duty)
    {
        var x = phase < duty ? 1.0 : -1.0;
        x += PolyBlep(phase, dt);
        var shifted = phase - duty;
        shifted -= Math.Floor(shifted);
        // A pulse that is not half and half sits off centre; take that offset away so the mix has no DC.
        return x - PolyBlep(shifted, dt) - ((2 * duty) - 1);
    }

    // Band-limits the corners of saw and square waves so the high notes do not buzz.
    private static double PolyBlep(double t, double dt)
    {
        // The correction is nonzero only within one sample of the wrap: it climbs from 0 to 1 just
        // before it and from -1 to 0 just after. Added to a step from -1 up to 1, it makes both
        // sides meet at 0.
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }
        return 0;
    }

    private sealed class Noise(int seed)
    {
        /// <summary>
        /// Setting the low bit keeps the state off zero, where the xorshift would stay for good.
        /// Seeds 4 and 5 therefore give the same noise.
        /// </summary>
        private uint _state = (uint)seed | 1;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }

    /// <summary>A biquad (RBJ cookbook) or one-pole filter whose cutoff may glide.</summary>
    private sealed class Filter
    {
        private readonly FilterSettings _settings;
        private double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;
        private double _onePoleA;
        private int _countdown;

        public Filter(FilterSettings settings)
        {
            _settings = settings;
            Set(settings.Hz);
        }

        public double Process(double x, double t)
        {
            // The countdown starts at 0, so a sweep sets its coefficients on the first sample and
            // then on every 16th after it.
            if (_settings.Sweep is var (to, seconds) && --_countdown <= 0)
            {
                var p = Math.Min(1, t / seconds);
                Set(_settings.Hz * Math.Pow(to / _settings.Hz, p));
                _countdown = 16;
            }
            if (_settings.Type == FilterType.OnePole)
            {
                _y1 += _onePoleA * (x - _y1);
                return _y1;
            }
            var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }

        private void Set(double hz)
        {
            var sr = SoundDefinition.SampleRate;
            // Keeps the cutoff above zero and below half the sample rate, so that with a positive
            // Q alpha stays positive and the filter stable.
            hz = Math.Clamp(hz, 10, (sr / 2.0) - 100);
            if (_settings.Type == FilterType.OnePole)
            {
                _onePoleA = 1 - Math.Exp(-2 * Math.PI * hz / sr);
                return;
            }
            var w = 2 * Math.PI * hz / sr;
            var cos = Math.Cos(w);
            var alpha = Math.Sin(w) / (2 * _settings.Q);
            double b0, b1, b2;
            switch (_settings.Type)
            {
                case FilterType.Lowpass:
                    b0 = (1 - cos) / 2;
                    b1 = 1 - cos;
                    b2 = (1 - cos) / 2;
                    break;
                case FilterType.Highpass:
                    b0 = (1 + cos) / 2;
                    b1 = -(1 + cos);
                    b2 = (1 + cos) / 2;
                    break;
                default:
                    // Band pass with 0 dB peak gain: a formant that does not get louder as Q rises.
                    b0 = alpha;
                    b1 = 0;
                    b2 = -alpha;
                    break;
            }
            var a0 = 1 + alpha;
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = -2 * cos / a0;
            _a2 = (1 - alpha) / a0;
        }
    }
}
