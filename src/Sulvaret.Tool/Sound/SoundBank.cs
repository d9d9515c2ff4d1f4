using Sulvaret.Services;
using static Sulvaret.Tool.Sound.Synth;

namespace Sulvaret.Tool.Sound;

/// <summary>The recipes of every effect and music piece, by clip name.</summary>
public static class SoundBank
{
    static int Seed(string name) { int h = 17; foreach (char c in name) h = h * 31 + c; return h & 0x7fffffff; }

    static float[] Make(string name, double seconds, Action<Synth> draw, double peak = 0.85)
    {
        var s = new Synth(seconds, Seed(name));
        draw(s);
        return s.Finish(peak);
    }

    // note names relative to A4
    const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2, C5 = 3, D5 = 5, E5 = 7, F5 = 8, G5 = 10, A5 = 12, B5 = 14, C6 = 15, E6 = 19, G6 = 22;

    public static float[] Effect(SoundFx fx)
    {
        string n = fx.ToString();
        switch (fx)
        {
            case SoundFx.CardGolds: return Make(n, 0.45, s => { s.CardSlide(0); s.Bell(0.09, 2400, 0.35, 0.35, 1.41, 1.2, 0.09); s.Bell(0.13, 3100, 0.3, 0.2, 1.41, 1.0, 0.07); });
            case SoundFx.CardCups: return Make(n, 0.5, s => { s.CardSlide(0); s.Bell(0.1, 1760, 0.4, 0.3, 2.0, 0.6, 0.14); });
            case SoundFx.CardClubs: return Make(n, 0.35, s => { s.CardSlide(0); s.Knock(0.1, 210, 0.7); });
            case SoundFx.CardSwords: return Make(n, 0.5, s => { s.CardSlide(0); s.Whoosh(0.06, 0.3, 6000, 3000, 0.5, 0.2, 3); s.Bell(0.1, 3520, 0.35, 0.18, 2.76, 2, 0.12); });
            case SoundFx.CardJoker: return Make(n, 0.6, s => { s.CardSlide(0); foreach (var (t, k) in new[] { (0.1, C5), (0.17, E5), (0.24, G5), (0.31, C6) }) s.String(t, Note(k), 0.3, 0.45, 0.6); });
            case SoundFx.CardRegular: return Make(n, 0.2, s => s.CardSlide(0, 0.13, 0.6));
            case SoundFx.CardSpecial: return Make(n, 0.55, s => { s.CardSlide(0); for (int i = 0; i < 6; i++) s.Bell(0.1 + i * 0.05, Note(E6 + i * 2), 0.3, 0.15, 3.5, 1.5, 0.08); });
            case SoundFx.AchievementAlert: return Make(n, 0.9, s => { s.Bell(0, Note(G5), 0.8, 0.5, 2, 1.2, 0.35); s.Bell(0.15, Note(C6), 0.75, 0.5, 2, 1.2, 0.35); });
            case SoundFx.AchievementCompleted: return Make(n, 1.4, s => Fanfare(s, [C5, E5, G5, C6], 0.12, 0.9));
            case SoundFx.Back: return Make(n, 0.2, s => { s.Sweep(0, 900, 520, 0.16, 0.5, 0.003, 0.06); });
            case SoundFx.Beep: return Make(n, 0.14, s => s.Tone(0, 880, 0.13, 0.5, 0.004, 0.2));
            case SoundFx.Beep2: return Make(n, 0.12, s => s.Sweep(0, 1320, 1320, 0.11, 0.5, 0.003, 0.2, square: true));
            case SoundFx.Bomb: return Make(n, 1.3, s =>
            {
                s.Sweep(0, 120, 35, 0.8, 0.9, 0.003, 0.25);
                s.NoiseLow(0, 1.3, 700, x => Pluck(x, 0.004, 0.28), 0.9);
                s.NoiseBand(0, 0.5, 3000, 500, 0.8, x => Pluck(x, 0.002, 0.08), 0.5);
            });
            case SoundFx.Bridge: return Make(n, 0.8, s => { for (int i = 0; i < 5; i++) { s.Knock(i * 0.09, 240 + i * 45, 0.4); s.String(i * 0.09, Note(C5 + new[] { 0, 2, 4, 7, 12 }[i]), 0.35, 0.3); } });
            case SoundFx.Dialog: return Make(n, 0.3, s => { s.Sweep(0, 320, 760, 0.14, 0.45, 0.003, 0.08); s.Whoosh(0, 0.2, 800, 2400, 0.25, 0.5); });
            case SoundFx.Disconnected: return Make(n, 0.9, s => { foreach (var (t, k) in new[] { (0.0, E5), (0.22, C5), (0.44, A4) }) s.Sweep(t, Note(k), Note(k) * 0.97, 0.3, 0.4, 0.005, 0.12, square: true); });
            case SoundFx.EndOfTime: return Make(n, 0.95, s => { for (int i = 0; i < 3; i++) s.Sweep(i * 0.3, 440, 440, 0.22, 0.5, 0.004, 0.5, square: true); });
            case SoundFx.GenericClick: return Make(n, 0.06, s => s.Click(0, 2200, 0.6));
            case SoundFx.GenericClick2: return Make(n, 0.07, s => { s.Click(0, 1500, 0.6); s.Tone(0, 700, 0.05, 0.3, 0.001, 0.012); });
            case SoundFx.ClickSoft: return Make(n, 0.08, s => { s.Tone(0, 900, 0.07, 0.5, 0.002, 0.015); s.NoiseLow(0, 0.03, 2500, x => Math.Exp(-x / 0.005), 0.3); }, 0.6);
            case SoundFx.Tap: return Make(n, 0.05, s => { s.Tone(0, 1200, 0.04, 0.5, 0.0008, 0.008); s.NoiseLow(0, 0.02, 4000, x => Math.Exp(-x / 0.003), 0.4); }, 0.7);
            case SoundFx.MatchLose: return Make(n, 1.7, s => { foreach (var (t, k) in new[] { (0.0, E5), (0.28, D5), (0.56, C5), (0.84, B4) }) s.String(t, Note(k), 0.9, 0.5, 0.45, 0.994); s.String(0.84, Note(E4), 0.9, 0.35, 0.4, 0.994); });
            case SoundFx.MatchWin: return Make(n, 1.8, s => { Fanfare(s, [C5, E5, G5, C6, E6], 0.11, 1.0); s.Bell(0.55, Note(C6), 1.2, 0.35, 2, 1, 0.5); });
            case SoundFx.MessageReceived: return Make(n, 0.6, s => { s.Bell(0, Note(G5), 0.5, 0.45, 1, 1.5, 0.18); s.Bell(0.1, Note(C6), 0.5, 0.45, 1, 1.5, 0.2); });
            case SoundFx.MessageSent: return Make(n, 0.35, s => { s.Whoosh(0, 0.2, 600, 3000, 0.4, 0.6); s.Tone(0.15, 1320, 0.15, 0.4, 0.002, 0.04); });
            case SoundFx.ChatMessageReceived: return Make(n, 0.5, s => { s.String(0, Note(E5), 0.45, 0.5, 0.6); s.String(0.09, Note(A5), 0.4, 0.5, 0.6); });
            case SoundFx.ChatMessageSent: return Make(n, 0.18, s => s.Sweep(0, 400, 1400, 0.12, 0.5, 0.002, 0.05));
            case SoundFx.Notification: return Make(n, 0.8, s => { foreach (var (t, k) in new[] { (0.0, E5), (0.1, G5), (0.2, C6) }) s.Bell(t, Note(k), 0.55, 0.4, 1, 1.2, 0.2); });
            case SoundFx.Present: return Make(n, 1.0, s => { for (int i = 0; i < 10; i++) s.Bell(i * 0.06, s.Uniform(2000, 5000), 0.3, 0.12, 3.5, 2, 0.07); Fanfare(s, [G4, C5, E5], 0.09, 0.4, 0.3); });
            case SoundFx.Question: return Make(n, 0.6, s => { s.String(0, Note(C5), 0.3, 0.5, 0.5); s.Sweep(0.16, Note(G5) * 0.94, Note(G5) * 1.06, 0.4, 0.35, 0.01, 0.2); });
            case SoundFx.RequestMatch: return Make(n, 0.9, s => { Horn(s, 0, Note(G4), 0.2); Horn(s, 0.22, Note(C5), 0.5); });
            case SoundFx.Scroll: return Make(n, 0.5, s => { for (int i = 0; i < 10; i++) s.Click(i * 0.05, 2600 - (i % 2) * 400, 0.45, 0.02); });
            case SoundFx.TicTac: return Make(n, 1.0, s => { s.Click(0, 3000, 0.6, 0.03); s.Knock(0, 1400, 0.25); s.Click(0.5, 2200, 0.6, 0.03); s.Knock(0.5, 1000, 0.25); });
            case SoundFx.Two: return Make(n, 0.4, s => { s.Sweep(0, Note(C5), Note(C5), 0.12, 0.45, 0.003, 0.06, true); s.Sweep(0.14, Note(C6), Note(C6), 0.2, 0.45, 0.003, 0.08, true); });
            case SoundFx.Coin: return Make(n, 0.5, s => { s.Bell(0, 1976, 0.45, 0.5, 1.41, 1.2, 0.12); s.Bell(0.07, 2637, 0.4, 0.5, 1.41, 1.2, 0.15); });
            case SoundFx.Bulb: return Make(n, 0.8, s => { s.Bell(0, Note(E6), 0.75, 0.5, 2.0, 1, 0.25); for (int i = 0; i < 5; i++) s.Bell(0.05 + i * 0.05, Note(G6) + i * 180, 0.3, 0.12, 3.5, 1.5, 0.06); });
            case SoundFx.Whoosh: return Make(n, 0.4, s => s.Whoosh(0, 0.38, 500, 2500, 0.7, 0.45));
            case SoundFx.Whoosh2: return Make(n, 0.45, s => s.Whoosh(0, 0.43, 2800, 700, 0.7, 0.35));
            case SoundFx.Whoosh3: return Make(n, 0.5, s => { s.Whoosh(0, 0.48, 400, 1600, 0.6, 0.5, 2); s.Whoosh(0.05, 0.4, 3000, 5000, 0.25, 0.4); });
            case SoundFx.WhooshShort: return Make(n, 0.2, s => s.Whoosh(0, 0.19, 900, 3500, 0.7, 0.4));
            case SoundFx.WhooshLong: return Make(n, 0.9, s => s.Whoosh(0, 0.88, 300, 3000, 0.7, 0.55, 1.8));
            case SoundFx.Spell: return Make(n, 1.0, s => { for (int i = 0; i < 8; i++) s.Bell(i * 0.07, Note(C6 + new[] { 0, 4, 7, 11, 12, 16, 19, 24 }[i]), 0.5, 0.25, 3.01, 1.2, 0.18); s.Whoosh(0, 0.8, 1500, 7000, 0.2, 0.6, 3); });
            case SoundFx.MagicSpell: return Make(n, 1.6, s =>
            {
                s.Whoosh(0, 1.2, 300, 6000, 0.35, 0.6, 2);
                for (int i = 0; i < 16; i++) s.Bell(0.05 + i * 0.06, s.Uniform(1500, 6000), 0.5, 0.15, 3.5, 2, 0.12);
                s.Bell(0.9, Note(C6), 0.7, 0.4, 2, 1, 0.3); s.Bell(0.9, Note(G6), 0.7, 0.3, 2, 1, 0.3);
            });
            case SoundFx.Knock: return Make(n, 0.4, s => { s.Knock(0, 160, 0.8); s.Knock(0.16, 150, 0.8); });
            case SoundFx.Firework1: return Make(n, 1.3, s => { Launch(s, 0, 0.45); Burst(s, 0.45, 0.8, 25); });
            case SoundFx.Firework2: return Make(n, 1.5, s => { Launch(s, 0, 0.6); Bang(s, 0.6, 0.9); });
            case SoundFx.Firework3: return Make(n, 1.2, s => Burst(s, 0, 1.1, 40));
            case SoundFx.Firework4: return Make(n, 1.5, s => { s.Sweep(0, 800, 2600, 0.7, 0.25, 0.05, 2); Bang(s, 0.7, 0.8); Burst(s, 0.75, 0.6, 15); });
            case SoundFx.Firework5: return Make(n, 1.4, s => { Bang(s, 0, 0.6); Bang(s, 0.35, 0.7); Burst(s, 0.5, 0.8, 20); });
            case SoundFx.Bell: return Make(n, 1.6, s => { s.Bell(0, 523.25, 1.6, 0.5, 1.4, 3, 0.6); s.Bell(0, 1046.5, 1.2, 0.2, 2.76, 1.5, 0.3); });
            case SoundFx.Claps: return Make(n, 2.0, s =>
            {
                for (int i = 0; i < 110; i++)
                {
                    double t = s.Uniform(0, 1.8);
                    double g = Hump(t, 1.9, 0.3) * s.Uniform(0.3, 0.7);
                    s.NoiseBand(t, 0.03, s.Uniform(1000, 2200), s.Uniform(900, 1800), 1.1, x => Math.Exp(-x / 0.006), g);
                }
            });
        }
        throw new ArgumentOutOfRangeException(nameof(fx), fx, "no recipe");
    }

    static void Fanfare(Synth s, int[] notes, double step, double length, double gain = 0.45)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            s.String(i * step, Note(notes[i]), last ? length : length * 0.6, gain, 0.55, 0.997);
            Horn(s, i * step, Note(notes[i]), last ? length * 0.8 : step * 1.2, gain * 0.5);
        }
    }

    static void Horn(Synth s, double t, double f, double d, double gain = 0.35) =>
        s.Add(t, d, x =>
        {
            double env = Math.Min(1, x / 0.03) * Math.Exp(-x / (d * 1.5)) * Math.Min(1, (d - x) / 0.03);
            double v = 0;
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * f * h * x * (1 + 0.002 * Math.Sin(2 * Math.PI * 5 * x))) / h * (h == 1 ? 1 : 0.7);
            return v * env;
        }, gain);

    static void Launch(Synth s, double t, double d)
    {
        s.Sweep(t, 600, 2400, d, 0.2, 0.05, d);
        s.NoiseBand(t, d, 1500, 4000, 2, x => x / d * 0.6, 0.3);
    }

    static void Bang(Synth s, double t, double d)
    {
        s.Sweep(t, 90, 40, 0.5, 0.8, 0.002, 0.15);
        s.NoiseLow(t, d, 1500, x => Pluck(x, 0.003, 0.18), 0.9);
    }

    static void Burst(Synth s, double t, double d, int crackles)
    {
        s.NoiseLow(t, 0.3, 2500, x => Pluck(x, 0.002, 0.06), 0.7);
        for (int i = 0; i < crackles; i++)
        {
            double at = t + 0.05 + s.Uniform(0, d - 0.1);
            s.NoiseBand(at, 0.02, s.Uniform(2500, 6000), 3000, 1.5, x => Math.Exp(-x / 0.003), s.Uniform(0.2, 0.5) * (1 - (at - t) / d * 0.6));
        }
    }

    // ---- music --------------------------------------------------------------------------------

    /// <summary>A looping piece: an arpeggiated guitar over a bass, with a simple melody on top.</summary>
    public static float[] Music(MusicFx m)
    {
        bool menu = m == MusicFx.MainMenu;
        double bpm = menu ? 112 : 96;
        double beat = 60 / bpm;
        int bars = 4;
        double length = bars * 4 * beat;
        var s = new Synth(length + 3, Seed(m.ToString()));
        // The Andalusian cadence (Am G F E) for the menu; a calmer Dm C Bb A for the table.
        int[][] chords = menu
            ? [[A4 - 24, E4, A4, C5, E5], [G4 - 24, D4, G4, B4, D5], [F4 - 24, C4, F4, A4, C5], [E4 - 12, E4, G4 + 1, B4, E5]]
            : [[D4 - 12, D4, F4, A4, D5], [C4 - 12, E4, G4, C5, E5], [B4 - 25, D4, F4, B4 - 1, D5], [A4 - 24, E4, A4, C5 + 1, E5]];
        int[] pattern = menu ? [0, 2, 3, 4, 3, 2, 3, 1] : [0, 2, 1, 3, 2, 4, 3, 2];
        for (int b = 0; b < bars; b++)
        {
            var chord = chords[b];
            double bar = b * 4 * beat;
            s.String(bar, Note(chord[0]), 4 * beat + 0.5, 0.55, 0.35, 0.997);
            for (int i = 0; i < 8; i++)
            {
                double t = bar + i * beat / 2 + (i % 2 == 1 ? 0.012 : 0);
                s.String(t, Note(chord[pattern[i]] + (pattern[i] == 0 ? 12 : 0)), 1.2, i % 2 == 0 ? 0.32 : 0.24, 0.5, 0.995);
            }
            if (menu && b == 3)
            {
                // a rasgueado: the chord strummed quickly on the last beat
                for (int k = 1; k < chord.Length; k++) s.String(bar + 3 * beat + k * 0.018, Note(chord[k]), 1.0, 0.22, 0.7, 0.994);
            }
        }
        int[] melody = menu
            ? [E5, F5, E5, D5, C5, D5, B4, C5, A4, B4, C5, A4, B4, G4 + 1, B4, -99]
            : [A4, C5, D5, -99, E5, D5, C5, -99, D5, C5, B4 - 1, A4, C5 + 1, -99, E5, -99];
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] == -99) continue;
            s.String(i * beat, Note(melody[i]), 1.4, 0.4, 0.7, 0.996);
        }
        int loop = (int)(length * Rate);
        s.FoldInto(loop);
        return s.Finish(0.8, loop: true);
    }
}
