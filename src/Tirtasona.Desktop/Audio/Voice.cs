namespace Tirtasona.Desktop.Audio;

/// <summary>One sounding stream inside the mixer. Instances are made once and reused by the audio thread.</summary>
internal sealed unsafe class Voice
{
    public bool Active;
    public bool Stopping;
    public bool StartPending;
    public int StreamId;
    public int Owner;
    public long Order;
    public float[] Samples = [];
    public int Length;
    /// <summary>Read position in <see cref="One"/> units.</summary>
    public long Position;
    public long Step;
    public int LoopsLeft;
    public float GainL;
    public float GainR;
    public float TargetL;
    public float TargetR;
    public float DeltaL;
    public float DeltaR;
    public int RampLeft;

    /// <summary>The bus frame the voice starts on (one a look-ahead before it is heard); 0 for the next buffer.</summary>
    public long StartFrame;

    /// <summary>The bus frame its timed stop begins on, or <see cref="long.MaxValue"/>.</summary>
    public long StopFrame;

    public int StopFade;

    public void RampTo(float left, float right, int frames)
    {
        TargetL = left;
        TargetR = right;
        RampLeft = frames;
        DeltaL = (left - GainL) / frames;
        DeltaR = (right - GainR) / frames;
    }

    /// <summary>One frame in the fixed-point position: 32 bits of whole frames, 32 of fraction.</summary>
    public const long One = 1L << 32;

    /// <summary>Adds this voice into an interleaved stereo bus; returns false when the voice has ended.</summary>
    public bool MixInto(Span<float> bus, int frames)
    {
        fixed (float* s = Samples)
        fixed (float* b = bus)
        {
            return MixInto(s, b, frames);
        }
    }

    /// <summary>
    /// Pointers and a fixed-point position keep the inner loop free of bounds checks and conversions.
    /// Each stretch stops before the clip's end, so idx + 1 never passes the guard sample.
    /// </summary>
    private bool MixInto(float* s, float* bus, int frames)
    {
        var pos = Position;
        var step = Step;
        var end = (long)Length * One;
        var gl = GainL;
        var gr = GainR;
        var i = 0;
        while (i < frames)
        {
            var run = frames - i;
            var ramping = RampLeft > 0;
            if (ramping && RampLeft < run)
            {
                run = RampLeft;
            }
            var untilEnd = (end - pos + step - 1) / step;
            if (untilEnd < run)
            {
                run = (int)untilEnd;
            }
            var dl = ramping ? DeltaL : 0f;
            var dr = ramping ? DeltaR : 0f;
            var out0 = bus + 2 * i;
            for (var k = 0; k < run; k++)
            {
                var p = s + (pos >> 32);
                var a = p[0];
                var v = a + (p[1] - a) * ((uint)pos * (1f / One));
                // Step the gain first, so a ramp from silence is already audible on its first frame.
                gl += dl;
                gr += dr;
                out0[2 * k] += v * gl;
                out0[2 * k + 1] += v * gr;
                pos += step;
            }
            i += run;
            if (ramping)
            {
                RampLeft -= run;
                if (RampLeft <= 0)
                {
                    gl = TargetL;
                    gr = TargetR;
                    if (Stopping)
                    {
                        return false;
                    }
                }
            }
            if (pos >= end)
            {
                if (LoopsLeft == 0)
                {
                    return false;
                }
                if (LoopsLeft > 0)
                {
                    LoopsLeft--;
                }
                pos -= end;
            }
        }
        Position = pos;
        GainL = gl;
        GainR = gr;
        return true;
    }
}
