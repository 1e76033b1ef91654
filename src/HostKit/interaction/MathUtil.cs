using Lumen;

namespace HostKit.Interaction;

/// <summary>A rectangle overlap test and an array shuffle, for scripts and host code.</summary>
public static class MathUtil
{
    /// <summary>
    /// Normalises a rectangle in place: a negative width w becomes −w and x becomes x + w; the same for height and y.
    /// </summary>
    public static void FlipNegative(ref Rect r)
    {
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
    }

    /// <summary>The normalised copy of <paramref name="r"/> (scripts pass rectangles by value).</summary>
    public static Rect FlipNegative(Rect r)
    {
        FlipNegative(ref r);
        return r;
    }

    /// <summary>
    /// Normalises both rectangles in place, then tells whether their insides overlap (rectangles that only touch
    /// do not intersect).
    /// </summary>
    public static bool Intersect(ref Rect a, ref Rect b)
    {
        FlipNegative(ref a);
        FlipNegative(ref b);
        return a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;
    }

    /// <summary>Whether the normalised rectangles overlap; the arguments are copies, so nothing of the caller's changes.</summary>
    public static bool Intersect(Rect a, Rect b) => Intersect(ref a, ref b);

    /// <summary>A new array with the elements of <paramref name="array"/> in random order; the input is unchanged.</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var random = new Random();
        var taken = new bool[array.Length];
        var result = new T[array.Length];
        for (var i = 0; i < array.Length; i++)
        {
            int index;
            // Draw again until a free index comes up, so every index is used exactly once.
            do index = random.Next(array.Length); while (taken[index]);
            taken[index] = true;
            result[i] = array[index];
        }
        return result;
    }

    /// <summary>The shuffle for scripts, whose arrays hold any values.</summary>
    public static object?[] RandomSort(object?[] array) => RandomSort<object?>(array);
}
