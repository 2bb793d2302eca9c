namespace TugBeat.Engine.Raylib;

/// <summary>Breaks an error line into lines that fit a width; long paths break after a separator when no space is near.</summary>
internal static class ErrorText
{
    internal static List<string> Wrap(string text, Func<string, float> measure, float width)
    {
        var lines = new List<string>();
        var rest = text.Trim();
        while (rest.Length > 0)
        {
            if (measure(rest) <= width)
            {
                lines.Add(rest);
                break;
            }

            // The longest head that fits, cut after a space or a path separator when there is one.
            var fit = 1;
            while (fit < rest.Length && measure(rest[..(fit + 1)]) <= width)
            {
                fit++;
            }

            var cut = rest.LastIndexOfAny([' ', '/'], fit - 1, fit);
            var end = cut > 0 ? cut + 1 : fit;
            lines.Add(rest[..end].TrimEnd());
            rest = rest[end..].TrimStart();
        }

        return lines;
    }
}
