using System.Collections;

namespace Ringfall;

/// <summary>Helpers on arrays.</summary>
public static class Extensions_Array
{
    /// <summary>A new list with the array's elements in order (an empty list for an absent array).</summary>
    public static List<T> ToList<T>(this T[]? array) => array is null ? new List<T>() : new List<T>(array);

    /// <summary>The first element; the type's default for an empty or absent array.</summary>
    public static T? FirstOrDefault<T>(this T[]? array) => array is { Length: > 0 } ? array[0] : default;
}

/// <summary>Helpers on lists. The typed step lookup for the ad configuration's tables sits beside those types.</summary>
public static partial class Extensions_List
{
    /// <summary>
    /// The login-day step lookup: scanning from the last step to the first, the value of the first step whose
    /// key (first day) is at most totalDay; 0 for an absent or empty table or when no step qualifies.
    /// </summary>
    public static int GetFrequency<T>(this IReadOnlyList<T>? steps, int totalDay, Func<T, int> keyOf, Func<T, int> valueOf)
    {
        if (steps is null) return 0;
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            if (keyOf(steps[i]) <= totalDay) return valueOf(steps[i]);
        }
        return 0;
    }

    /// <summary>A new list with the same elements; an empty list for an absent list.</summary>
    public static List<T> CopyToList<T>(this List<T>? list) => list is null ? new List<T>() : new List<T>(list);
}

/// <summary>Helpers on dictionaries.</summary>
public static class Extensions_IDictionary
{
    /// <summary>The keys in enumeration order, each cast to T (another type is an error); empty for an absent dictionary.</summary>
    public static List<T> KeyToList<T>(this IDictionary? dictionary)
    {
        List<T> list = new();
        if (dictionary is null) return list;
        foreach (object key in dictionary.Keys) list.Add((T)key);
        return list;
    }

    /// <summary>The values in enumeration order, each cast to T (another type is an error); empty for an absent dictionary.</summary>
    public static List<T> ValuesToList<T>(this IDictionary? dictionary)
    {
        List<T> list = new();
        if (dictionary is null) return list;
        foreach (object? value in dictionary.Values) list.Add((T)value!);
        return list;
    }
}

/// <summary>A home for extension helpers that fit no other group.</summary>
public static class Extensions
{
}
