namespace SampleForge;

/// <summary>
/// The pitch of a struck bronze or a membrane starts slightly sharp and settles: a large stroke
/// stiffens the body for a moment. Depth is the relative rise at the strike, Tau its time constant.
/// </summary>
internal readonly record struct Glide(double Depth, double Tau)
{
    public static readonly Glide None = new(0, 1);

    public double At(double t) => 1 + Depth * Math.Exp(-t / Tau);
}
