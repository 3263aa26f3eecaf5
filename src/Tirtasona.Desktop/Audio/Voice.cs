namespace Tirtasona.Desktop.Audio;

/// <summary>One sounding stream inside the mixer. Instances are made once and reused by the audio thread.</summary>
internal sealed class Voice
{
    public bool Active;
    public bool Stopping;
    public bool StartPending;
    public int StreamId;
    public int Owner;
    public long Order;
    public float[] Samples = [];
    public int Length;
    public double Position;
    public double Step;
    public int LoopsLeft;
    public float GainL;
    public float GainR;
    public float TargetL;
    public float TargetR;
    public float DeltaL;
    public float DeltaR;
    public int RampLeft;

    public void RampTo(float left, float right, int frames)
    {
        TargetL = left;
        TargetR = right;
        RampLeft = frames;
        DeltaL = (left - GainL) / frames;
        DeltaR = (right - GainR) / frames;
    }

    /// <summary>Adds this voice into an interleaved stereo bus; returns false when the voice has ended.</summary>
    public bool MixInto(Span<float> bus, int frames)
    {
        float[] s = Samples;
        double pos = Position;
        double step = Step;
        float gl = GainL;
        float gr = GainR;
        int len = Length;
        bool alive = true;
        int i = 0;
        while (i < frames)
        {
            // Split the buffer into a ramping stretch and a steady one, so the inner loops stay simple.
            int run = frames - i;
            bool ramping = RampLeft > 0;
            if (ramping && RampLeft < run)
            {
                run = RampLeft;
            }
            float dl = ramping ? DeltaL : 0f;
            float dr = ramping ? DeltaR : 0f;
            int end = i + run;
            for (; i < end; i++)
            {
                int idx = (int)pos;
                float a = s[idx];
                float v = a + (s[idx + 1] - a) * (float)(pos - idx);
                // Step the gain first, so a ramp from silence is already audible on its first frame.
                gl += dl;
                gr += dr;
                bus[2 * i] += v * gl;
                bus[2 * i + 1] += v * gr;
                pos += step;
                if (pos >= len)
                {
                    if (LoopsLeft == 0)
                    {
                        alive = false;
                        i++;
                        break;
                    }
                    if (LoopsLeft > 0)
                    {
                        LoopsLeft--;
                    }
                    pos -= len;
                }
            }
            if (ramping)
            {
                RampLeft -= run;
                if (RampLeft <= 0)
                {
                    gl = TargetL;
                    gr = TargetR;
                    if (Stopping)
                    {
                        alive = false;
                    }
                }
            }
            if (!alive)
            {
                break;
            }
        }
        Position = pos;
        GainL = gl;
        GainR = gr;
        return alive;
    }
}
