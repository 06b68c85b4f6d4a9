namespace Meadow.ContentGen.Art;

/// <summary>
/// Sine, cosine, exponential and power built only from IEEE basic operations, so that generated content is
/// byte-identical on every machine: the platform's libm may round its transcendental functions differently.
/// </summary>
public static class FMath
{
    private const double TwoPi = 2 * Math.PI;
    private const double Ln2 = 0.69314718055994530942;

    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry, then a Taylor series to x^21.
        double k = Math.Round(x / TwoPi);
        double r = x - k * TwoPi;
        if (r > Math.PI / 2)
        {
            r = Math.PI - r;
        }
        else if (r < -Math.PI / 2)
        {
            r = -Math.PI - r;
        }

        double r2 = r * r;
        double term = r, sum = r;
        for (int n = 1; n <= 10; n++)
        {
            term *= -r2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double x) => Sin(x + Math.PI / 2);

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double term = 1, sum = 1;
        for (int n = 1; n <= 20; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    public static double Log(double x)
    {
        if (x <= 0)
        {
            return double.NegativeInfinity;
        }

        // x = m × 2^e with m in [sqrt(1/2), sqrt(2)); ln m = 2 atanh((m - 1) / (m + 1)).
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > Math.Sqrt(2))
        {
            m /= 2;
            e++;
        }

        double z = (m - 1) / (m + 1), z2 = z * z;
        double term = z, sum = 0;
        for (int n = 1; n <= 41; n += 2)
        {
            sum += term / n;
            term *= z2;
        }

        return 2 * sum + e * Ln2;
    }

    public static double Pow(double x, double y)
    {
        if (x == 0)
        {
            return y == 0 ? 1 : 0;
        }

        if (x < 0)
        {
            // Only whole powers of a negative base are real; odd ones keep the sign.
            if (y != Math.Floor(y))
            {
                return double.NaN;
            }

            double magnitude = Exp(y * Log(-x));
            return Math.Abs(y % 2) == 1 ? -magnitude : magnitude;
        }

        return Exp(y * Log(x));
    }

    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);
}
