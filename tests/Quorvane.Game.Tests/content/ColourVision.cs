/*
 * Measures how far apart two colours look to a viewer with a given colour-vision deficiency.
 * Colours go from sRGB to linear light, through a simulation matrix, into CIELAB, and ciede2000
 * then gives the distance. A translucent colour must first be flattened with over, since distance
 * ignores alpha. The methods are pure, and ciede2000 is public so that it can be checked on its
 * own with Lab values.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Game.Tests.content;

/// <summary>
/// Colour-vision deficiency simulation (Machado, Oliveira and Fernandes 2009, full severity, in linear sRGB)
/// and the CIEDE2000 colour difference, for checking that two colours stay apart for every viewer.
/// </summary>
public static class ColourVision
{
    /// <summary>
    /// Rows give the output red, green and blue; columns weight the linear input. Each row sums to
    /// about 1 (0.152286 + 1.052583 - 0.204868), so greys stay grey.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, double[,]> simulations = new Dictionary<string, double[,]>
    {
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>CIEDE2000 distance of two sRGB colours as seen under the named simulation.</summary>
    public static double distance(Color a, Color b, string simulation) =>
        ciede2000(lab(simulate(a, simulations[simulation])), lab(simulate(b, simulations[simulation])));

    /// <summary>The colour of a translucent overlay over a ground colour.</summary>
    public static Color over(Color overlay, Color ground) => new Color(
        overlay.r * overlay.a + ground.r * (1 - overlay.a),
        overlay.g * overlay.a + ground.g * (1 - overlay.a),
        overlay.b * overlay.a + ground.b * (1 - overlay.a), 1f);

    static double linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Clamping is needed because some weights are negative: pure blue under protanopia would give
    /// a red of -0.204868, which becomes 0.
    /// </summary>
    static double[] simulate(Color c, double[,] m)
    {
        double[] l = { linear(c.r), linear(c.g), linear(c.b) };
        var o = new double[3];
        for (int i = 0; i < 3; i++)
            o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return o;
    }

    /// <summary>
    /// The divisors are the D65 white point, so linear white (1, 1, 1) comes out at about L 100, a
    /// 0, b 0.
    /// </summary>
    static (double L, double a, double b) lab(double[] l)
    {
        double x = (0.4124564 * l[0] + 0.3575761 * l[1] + 0.1804375 * l[2]) / 0.95047;
        double y = 0.2126729 * l[0] + 0.7151522 * l[1] + 0.0721750 * l[2];
        double z = (0.0193339 * l[0] + 0.1191920 * l[1] + 0.9503041 * l[2]) / 1.08883;
        static double f(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * f(y) - 16, 500 * (f(x) - f(y)), 200 * (f(y) - f(z)));
    }

    static double rad(double deg) => deg * Math.PI / 180;

    public static double ciede2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b), cMean = (c1 + c2) / 2;
        // Close to 0.5 for near-greys and close to 0 for vivid colours, so the a axis is stretched
        // mainly where chroma is low.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        // Brings the angle into 0 to 360, so -90 becomes 270. A colour without chroma has no hue
        // and gets 0.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(p.b, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(q.b, a2) * 180 / Math.PI + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p, dh = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the circle: from 350 to 10 the raw difference of -340
            // becomes 20.
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(rad(dh / 2));
        // The plain sum is right when one colour is grey, as its hue is 0 and the other's remains.
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2, hMean = h1 + h2;
        // Averages across the 0/360 seam: 350 and 10 give 0, not 180.
        if (c1p * c2p != 0)
            hMean = Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(rad(hMean - 30)) + 0.24 * Math.Cos(rad(2 * hMean))
            + 0.32 * Math.Cos(rad(3 * hMean + 6)) - 0.20 * Math.Cos(rad(4 * hMean - 63));
        // Peaks at hue 275, so the rotation term rt matters mainly among blues.
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t, rt = -Math.Sin(rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
