using Engine.Audio;

/// <summary>
/// Every sound of the game, made here from sine waves, noise and envelopes when the sound card opens; nothing
/// is read from a file. Each maker is a pure function of the sample rate, so the same sounds come out every time.
/// The names are the ones <see cref="GameSounds"/> plays.
/// </summary>
public static class SoundBank
{
    public const string Select = "select";
    public const string Drive = "drive";
    public const string Settle = "settle";
    public const string Refused = "refused";
    public const string Hitch = "hitch";
    public const string Unhitch = "unhitch";
    public const string Lift = "lift";
    public const string Put = "put";
    public const string Pour = "pour";
    public const string CraneSwing = "crane_swing";
    public const string CraneSet = "crane_set";
    public const string Delivery = "delivery";
    public const string Win = "win";
    public const string Star = "star";
    public const string Coin = "coin";
    public const string AdStart = "ad_start";
    public const string AdEnd = "ad_end";
    public const string Music = "music";

    /// <summary>The names of every sound, the button's click among them.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        Select, Drive, Settle, Refused, Hitch, Unhitch, Lift, Put, Pour, CraneSwing, CraneSet, Delivery, Win, Star,
        Coin, Engine.Button.ClickSoundName, AdStart, AdEnd, Music,
    ];

    /// <summary>Makes every sound at <paramref name="rate"/> samples a second.</summary>
    public static IReadOnlyList<SoundClip> Make(int rate)
    {
        var s = new Synth(rate);
        return
        [
            new SoundClip(Select, s.Blip(660, 990, 0.07f, 0.45f), rate),
            new SoundClip(Drive, s.Engine(0.8f), rate),
            new SoundClip(Settle, s.Thud(150, 0.12f, 0.55f), rate),
            new SoundClip(Refused, s.Buzz(0.16f), rate),
            new SoundClip(Hitch, s.Clank(520, 0.22f, rising: true), rate),
            new SoundClip(Unhitch, s.Clank(430, 0.2f, rising: false), rate),
            new SoundClip(Lift, s.Hydraulic(240, 520, 0.32f), rate),
            new SoundClip(Put, s.Mix(s.Hydraulic(480, 260, 0.24f), s.Delay(s.Thud(120, 0.14f, 0.5f), 0.2f)), rate),
            new SoundClip(Pour, s.Sand(0.55f), rate),
            new SoundClip(CraneSwing, s.Motor(0.5f), rate),
            new SoundClip(CraneSet, s.Mix(s.Thud(110, 0.16f, 0.6f), s.Delay(s.Clank(380, 0.12f, rising: false), 0.03f)), rate),
            new SoundClip(Delivery, s.Chime([1046.5f, 1568f], 0.09f, 0.45f), rate),
            new SoundClip(Win, s.Chime([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.75f), rate),
            new SoundClip(Star, s.Bell(1318.5f, 0.35f), rate),
            new SoundClip(Coin, s.Mix(s.Bell(1975.5f, 0.12f), s.Delay(s.Bell(2637f, 0.16f), 0.05f)), rate),
            new SoundClip(Engine.Button.ClickSoundName, s.Tick(0.03f), rate),
            new SoundClip(AdStart, s.Blip(392, 784, 0.18f, 0.3f), rate),
            new SoundClip(AdEnd, s.Blip(784, 392, 0.18f, 0.3f), rate),
            new SoundClip(Music, s.Tune(), rate, SoundKind.Music),
        ];
    }

    /// <summary>The small synthesiser the sounds are made with.</summary>
    private sealed class Synth(int rate)
    {
        private uint _noise = 0x2545F491;

        private int Length(float seconds) => Math.Max(1, (int)(seconds * rate));

        private float Noise()
        {
            // xorshift: cheap, and the same every time.
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return (_noise / (float)uint.MaxValue * 2f) - 1f;
        }

        /// <summary>A quick attack and an exponential fall, for the envelope of a struck sound.</summary>
        private static float Strike(float t, float length, float attack = 0.004f) =>
            t < attack ? t / attack : MathF.Exp(-5f * (t - attack) / MathF.Max(length - attack, 1e-3f));

        /// <summary>A tone gliding from one pitch to another.</summary>
        public float[] Blip(float from, float to, float seconds, float level)
        {
            var data = new float[Length(seconds)];
            double phase = 0;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float f = from + ((to - from) * t / seconds);
                phase += 2 * Math.PI * f / rate;
                data[i] = level * Strike(t, seconds) * (float)(Math.Sin(phase) + (0.2 * Math.Sin(2 * phase)));
            }

            return data;
        }

        /// <summary>A low knock: a falling sine with a touch of noise.</summary>
        public float[] Thud(float pitch, float seconds, float level)
        {
            var data = new float[Length(seconds)];
            double phase = 0;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                phase += 2 * Math.PI * pitch * (1.6 - (0.6 * t / seconds)) / rate;
                float env = Strike(t, seconds, 0.002f);
                data[i] = level * env * (float)(Math.Sin(phase) + (0.25f * Noise() * env));
            }

            return data;
        }

        /// <summary>Two short low notes that say no.</summary>
        public float[] Buzz(float seconds)
        {
            var data = new float[Length(seconds)];
            float half = seconds / 2f;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float local = t % half;
                float f = t < half ? 165f : 131f;
                float square = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t));
                data[i] = 0.22f * square * Strike(local, half, 0.003f);
            }

            return data;
        }

        /// <summary>Metal on metal: a few inharmonic partials and a noise burst.</summary>
        public float[] Clank(float pitch, float seconds, bool rising)
        {
            var data = new float[Length(seconds)];
            float[] partials = [1f, 2.76f, 5.4f];
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float env = Strike(t, seconds, 0.001f);
                float glide = rising ? 1f + (0.08f * t / seconds) : 1f - (0.08f * t / seconds);
                float v = 0f;
                for (int p = 0; p < partials.Length; p++)
                {
                    v += MathF.Sin(2 * MathF.PI * pitch * partials[p] * glide * t) / (p + 1);
                }

                data[i] = 0.32f * env * (v + (Noise() * MathF.Exp(-60f * t)));
            }

            return data;
        }

        /// <summary>A hydraulic arm: a hum gliding in pitch under hissing noise.</summary>
        public float[] Hydraulic(float from, float to, float seconds)
        {
            var data = new float[Length(seconds)];
            double phase = 0;
            float low = 0f;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float f = from + ((to - from) * t / seconds);
                phase += 2 * Math.PI * f / rate;
                low += 0.08f * (Noise() - low);
                float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (seconds - t) / 0.06f);
                data[i] = 0.28f * env * (float)((0.7 * Math.Sin(phase)) + (0.3 * Math.Sin(3 * phase)) + (0.8 * low));
            }

            return data;
        }

        /// <summary>Sand running out: filtered noise with grains in it.</summary>
        public float[] Sand(float seconds)
        {
            var data = new float[Length(seconds)];
            float low = 0f;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                low += 0.18f * (Noise() - low);
                float grains = Noise() > 0.97f ? Noise() * 0.6f : 0f;
                float env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-2.2f * t / seconds);
                data[i] = 0.5f * env * (low + grains);
            }

            return data;
        }

        /// <summary>An electric motor: a buzzing whine rising then falling.</summary>
        public float[] Motor(float seconds)
        {
            var data = new float[Length(seconds)];
            double phase = 0;
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float shape = MathF.Sin(MathF.PI * t / seconds);
                phase += 2 * Math.PI * (180 + (140 * shape)) / rate;
                float saw = (float)((phase / (2 * Math.PI) % 1.0 * 2) - 1);
                data[i] = 0.16f * shape * ((0.6f * saw) + (0.4f * (float)Math.Sin(phase)));
            }

            return data;
        }

        /// <summary>
        /// A diesel engine's idle, seamless when looped: its length holds a whole number of firing cycles and of
        /// the slow wobble.
        /// </summary>
        public float[] Engine(float seconds)
        {
            const float firing = 38f;
            int cycles = Math.Max(1, (int)MathF.Round(firing * seconds));
            var data = new float[Length(cycles / firing)];

            // The rumble under the firing is the same noise filtered twice round the loop, so that the filter
            // enters the loop in the state it leaves it.
            var noise = new float[data.Length];
            for (int i = 0; i < noise.Length; i++)
            {
                noise[i] = Noise();
            }

            float low = 0f;
            foreach (var n in noise)
            {
                low += 0.05f * (n - low);
            }

            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float wobble = 1f + (0.15f * MathF.Sin(2 * MathF.PI * t * (1f / (cycles / firing))));
                float pulse = MathF.Pow(0.5f + (0.5f * MathF.Cos(2 * MathF.PI * firing * t)), 6f);
                low += 0.05f * (noise[i] - low);
                data[i] = 0.35f * wobble * ((0.8f * pulse) - 0.2f + (0.5f * low) + (0.15f * MathF.Sin(2 * MathF.PI * firing * 2 * t)));
            }

            return data;
        }

        /// <summary>Notes one after another, each a soft bell.</summary>
        public float[] Chime(float[] notes, float gap, float seconds)
        {
            var data = new float[Length(seconds + (gap * notes.Length))];
            for (int n = 0; n < notes.Length; n++)
            {
                AddInto(data, Bell(notes[n], seconds * 0.6f), (int)(n * gap * rate), 0.8f);
            }

            return data;
        }

        /// <summary>A bell: a pure tone with its octave, struck and ringing out.</summary>
        public float[] Bell(float pitch, float seconds)
        {
            var data = new float[Length(seconds)];
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float env = Strike(t, seconds, 0.002f);
                data[i] = 0.3f * env * (MathF.Sin(2 * MathF.PI * pitch * t) + (0.35f * MathF.Sin(2 * MathF.PI * pitch * 2.01f * t)));
            }

            return data;
        }

        /// <summary>A short click for the buttons.</summary>
        public float[] Tick(float seconds)
        {
            var data = new float[Length(seconds)];
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                data[i] = 0.35f * MathF.Exp(-t / 0.004f) * (MathF.Sin(2 * MathF.PI * 2200 * t) + (0.3f * Noise()));
            }

            return data;
        }

        /// <summary>
        /// The music: a quiet, seamless loop of four bars (C, A minor, F, G) at 84 beats a minute: a soft pad, a
        /// plucked arpeggio over it and a round bass, every note ending inside the loop.
        /// </summary>
        public float[] Tune()
        {
            const float beat = 60f / 84f;
            float[][] chords =
            [
                [261.63f, 329.63f, 392.00f],
                [220.00f, 261.63f, 329.63f],
                [174.61f, 220.00f, 261.63f],
                [196.00f, 246.94f, 293.66f],
            ];
            int bar = (int)(4 * beat * rate);
            var data = new float[bar * chords.Length * 2];
            for (int b = 0; b < chords.Length * 2; b++)
            {
                var chord = chords[b % chords.Length];
                int start = b * bar;
                AddInto(data, Pad(chord, bar), start, 0.18f);
                AddInto(data, Pluck(chord[0] / 2f, beat * 1.8f), start, 0.35f);
                AddInto(data, Pluck(chord[0] / 2f, beat * 1.8f), start + (2 * (int)(beat * rate)), 0.25f);
                for (int step = 0; step < 8; step++)
                {
                    float note = chord[step % 3] * (step >= 4 ? 2f : 1f);
                    float level = step % 2 == 0 ? 0.16f : 0.1f;
                    AddInto(data, Pluck(note * 2f, beat * 0.9f), start + (step * (int)(beat * rate / 2)), level);
                }
            }

            return data;
        }

        private float[] Pad(float[] chord, int length)
        {
            var data = new float[length];
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / rate;
                float env = MathF.Min(1f, i / (0.25f * rate)) * MathF.Min(1f, (length - i) / (0.25f * rate));
                float v = 0f;
                foreach (var f in chord)
                {
                    v += MathF.Sin(2 * MathF.PI * f * t) + (0.3f * MathF.Sin(2 * MathF.PI * f * 1.003f * t));
                }

                data[i] = env * v / chord.Length;
            }

            return data;
        }

        private float[] Pluck(float pitch, float seconds)
        {
            var data = new float[Length(seconds)];
            for (int i = 0; i < data.Length; i++)
            {
                float t = (float)i / rate;
                float env = Strike(t, seconds, 0.006f);
                float tri = (2f / MathF.PI) * MathF.Asin(MathF.Sin(2 * MathF.PI * pitch * t));
                data[i] = env * tri;
            }

            return data;
        }

        public float[] Delay(float[] source, float seconds)
        {
            var data = new float[source.Length + Length(seconds)];
            AddInto(data, source, Length(seconds), 1f);
            return data;
        }

        public float[] Mix(float[] a, float[] b)
        {
            var data = new float[Math.Max(a.Length, b.Length)];
            AddInto(data, a, 0, 1f);
            AddInto(data, b, 0, 1f);
            return data;
        }

        private static void AddInto(float[] target, float[] source, int offset, float level)
        {
            for (int i = 0; i < source.Length && offset + i < target.Length; i++)
            {
                target[offset + i] += source[i] * level;
            }
        }
    }
}
