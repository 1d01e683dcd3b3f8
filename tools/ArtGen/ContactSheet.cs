/*
 * Places pictures left to right, wrapping by width, and only then sizes the sheet, since its
 * height depends on the finished rows.
 */
namespace Tracklayer.ArtGen;

/// <summary>Lays pictures out in rows over a checkerboard, so see-through parts show as such.</summary>
public static class ContactSheet
{
    public static Raster Lay(IReadOnlyList<Raster> pictures, int width, int gap = 16)
    {
        var places = new List<(Raster Picture, int X, int Y)>();
        int x = gap, y = gap, rowHeight = 0;
        foreach (var picture in pictures)
        {
            // The x > gap test keeps a picture wider than the sheet from leaving an empty row;
            // Draw cuts off its overhang.
            if (x + picture.Width + gap > width && x > gap)
            {
                x = gap;
                y += rowHeight + gap;
                rowHeight = 0;
            }

            places.Add((picture, x, y));
            x += picture.Width + gap;
            rowHeight = Math.Max(rowHeight, picture.Height);
        }

        var sheet = new Raster(width, y + rowHeight + gap);
        // A constant distance of -1 gives full coverage everywhere.
        sheet.Fill(_ => -1f, p => ((int)(p.X / 24f) + (int)(p.Y / 24f)) % 2 == 0 ? Rgba.Hex("5a6078") : Rgba.Hex("767c94"));
        foreach (var (picture, px, py) in places)
        {
            sheet.Draw(picture, px, py);
        }

        return sheet;
    }
}
