/*
 * Measures how far apart two colours look, in normal sight or under a simulated deficiency.
 * Difference is the whole path: Hex parses each string to sRGB, Lab linearises it, applies the
 * view's matrix if there is one and converts to CIELAB, and DeltaE2000 compares the two results.
 * The order inside Lab matters, because the matrices act on linear light and not on the encoded
 * sRGB values. The code is pure arithmetic over constant tables, so calls do not affect one
 * another.
 */
namespace PoseShot.Tests.Hud;

/// <summary>
/// Colour as a viewer with a full dichromacy sees it (the simulation matrices of Machado, Oliveira and Fernandes
/// 2009 at severity 1.0, applied in linear RGB) and the CIEDE2000 difference between two colours (sRGB, D65).
/// </summary>
public static class ColourVision
{
    public enum View { Normal, Deuteranopia, Protanopia, Tritanopia }

    public static readonly View[] Views = [View.Normal, View.Deuteranopia, View.Protanopia, View.Tritanopia];

    /// <summary>
    /// Rows give the output red, green and blue, columns weigh the linear inputs. Every row sums to
    /// 1 within rounding, in all three matrices, which is why greys, black and white come through
    /// unchanged.
    /// </summary>
    static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>
    /// Reads six hex digits after an optional '#', so "#FF0000" gives (1, 0, 0). Fewer than six
    /// digits throw, and digits past the sixth are ignored.
    /// </summary>
    public static (double R, double G, double B) Hex(string hex)
    {
        hex = hex.TrimStart('#');
        double P(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255.0;
        return (P(0), P(2), P(4));
    }

    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB (D65) of an sRGB colour as seen in <paramref name="view"/>.</summary>
    public static (double L, double A, double B) Lab((double R, double G, double B) srgb, View view)
    {
        double[] l = [Linear(srgb.R), Linear(srgb.G), Linear(srgb.B)];
        var m = view switch { View.Deuteranopia => Deutan, View.Protanopia => Protan, View.Tritanopia => Tritan, _ => null };
        if (m is not null)
        {
            double[] s = new double[3];
            // Negative weights can push a channel out of range: pure blue under Deutan gives red
            // -0.228, which is held at 0.
            for (int i = 0; i < 3; i++) s[i] = Math.Clamp(m[i][0] * l[0] + m[i][1] * l[1] + m[i][2] * l[2], 0, 1);
            l = s;
        }
        double x = 0.4124564 * l[0] + 0.3575761 * l[1] + 0.1804375 * l[2];
        double y = 0.2126729 * l[0] + 0.7151522 * l[1] + 0.0721750 * l[2];
        double z = 0.0193339 * l[0] + 0.1191920 * l[1] + 0.9503041 * l[2];
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double Difference(string a, string b, View view) => DeltaE2000(Lab(Hex(a), view), Lab(Hex(b), view));

    static double Rad(double d) => d * Math.PI / 180;

    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cb7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cb7 / (cb7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        // Atan2 gives -180 to 180, shifted here to 0 up to 360, so -90 becomes 270. A grey has no
        // hue and takes 0.
        double h1 = c1p == 0 ? 0 : (Math.Atan2(x.B, a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(y.B, a2) * 180 / Math.PI + 360) % 360;
        double dL = y.L - x.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the circle: from 350 to 10 the raw -340 becomes 20.
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (x.L + y.L) / 2, cbp = (c1p + c2p) / 2;
        // With a grey on either side the plain sum is kept: the grey's hue is 0, so the sum is the
        // other colour's hue. Otherwise the mean lies on the shorter arc, so 350 and 10 give 0 and
        // not 180.
        double hb = h1 + h2;
        if (c1p * c2p != 0)
        {
            if (Math.Abs(h1 - h2) <= 180) hb = (h1 + h2) / 2;
            else hb = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double cbp7 = Math.Pow(cbp, 7);
        double rc = 2 * Math.Sqrt(cbp7 / (cbp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        double sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
