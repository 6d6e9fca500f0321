namespace PromoServer;

/// <summary>
/// The creatives of the promoted titles, drawn by code: a sky-to-ground picture in the title's colours with a ramp, a
/// car on it and a sun, at the size each ad unit asks for.
/// </summary>
public static class Creatives
{
    public static byte[] Picture(PromotedTitle title, int width, int height)
    {
        var px = new byte[width * height * 4];
        var (sr, sg, sb) = title.Sky;
        var (gr, gg, gb) = title.Ground;
        int horizon = height * 2 / 3;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float t = y / (float)Math.Max(1, horizon);
            byte r, g, b;
            if (y < horizon) (r, g, b) = (Mix(sr, 255, t * 0.5f), Mix(sg, 255, t * 0.5f), Mix(sb, 255, t * 0.5f));
            else (r, g, b) = (gr, gg, gb);
            // the ramp: a wedge rising to the right
            int rampTop = horizon - (int)((x - width * 0.45f) * 0.6f);
            if (x > width * 0.45f && x < width * 0.8f && y >= rampTop && y < horizon) (r, g, b) = (200, 160, 90);
            // the sun
            float dx = x - width * 0.8f, dy = y - height * 0.18f, rad = Math.Min(width, height) * 0.1f;
            if (dx * dx + dy * dy < rad * rad) (r, g, b) = (255, 230, 90);
            // the car: body and two wheels, left of the ramp
            float cx = width * 0.22f, cy = horizon - height * 0.06f, cw = width * 0.16f, ch = height * 0.05f;
            if (x > cx - cw / 2 && x < cx + cw / 2 && y > cy - ch && y < cy + ch * 0.3f) (r, g, b) = title.Car;
            foreach (var wx in new[] { cx - cw * 0.3f, cx + cw * 0.3f })
            {
                float ex = x - wx, ey = y - (cy + ch * 0.4f), wr = Math.Max(2f, ch * 0.55f);
                if (ex * ex + ey * ey < wr * wr) (r, g, b) = (30, 30, 30);
            }
            int i = (y * width + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
        }
        return PngWriter.Encode(width, height, px);
    }

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(a + (b - a) * t, 0, 255);

    /// <summary>The host page of a web-view unit: a page that shows the creative named by the content map (never run here).</summary>
    public static string HostPage(string unit) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + unit + "</title></head>" +
        "<body style=\"margin:0\"><img id=\"creative\" src=\"$asset_path_0$\" style=\"width:100%\"></body></html>";
}
