using System.Reflection;

using Xunit.Sdk;

namespace Ringfall.Tests;

/// <summary>
/// The test runner serialises every theory's data into the test cases it discovers, element by element: one
/// 8 MB array once held gigabytes in the test host before a single test ran. Large inputs are named in the data
/// and built inside the test.
/// </summary>
public class TheoryDataSizeTests
{
    private const int MaxBytes = 64 * 1024;

    [Fact]
    public void No_theory_hands_the_runner_a_large_array()
    {
        List<string> large = new();
        int rows = 0;
        foreach (Type type in typeof(TheoryDataSizeTests).Assembly.GetTypes())
        {
            foreach (MethodInfo method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                foreach (DataAttribute data in method.GetCustomAttributes<DataAttribute>())
                {
                    foreach (object?[]? row in data.GetData(method) ?? [])
                    {
                        rows++;
                        foreach (object? arg in row ?? [])
                        {
                            if (arg is Array a && SizeOf(a) > MaxBytes) large.Add($"{type.Name}.{method.Name}: {SizeOf(a)} bytes");
                        }
                    }
                }
            }
        }

        Assert.Empty(large);
        Assert.True(rows > 500, $"only {rows} rows of theory data were looked at");
    }

    private static long SizeOf(Array a) => a.GetType().GetElementType() is { IsPrimitive: true } ? Buffer.ByteLength(a) : a.LongLength * IntPtr.Size;
}
