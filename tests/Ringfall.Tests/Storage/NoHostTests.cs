/*
 * Checks that the random, cipher, JSON file and stored-record helpers depend only on their
 * arguments. WithoutHost runs each body on a fresh thread with no current host and brings a
 * failure back to the test thread. The key parsing test needs no such thread, since it only reads
 * text.
 */
using Ringfall.Engine;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Tests.Storage;

/// <summary>The plain helpers work with what they are handed, on a thread where no engine host runs.</summary>
public class NoHostTests
{
    /// <summary>
    /// The expected cipher text below depends on this pair; changing one means changing the other.
    /// </summary>
    private const string ShippedPair = """{"Key": "3C5E80A71B94D26F", "IV": "0B3D6E92C4F12857"}""";

    /// <summary>Runs the action on a thread that carries no host of any test.</summary>
    private static void WithoutHost(Action action)
    {
        Exception? failure = null;
        Thread t;
        // A new thread normally inherits the caller's execution context and the async-local values
        // in it. Suppressing the flow around Start keeps a host of the calling test from following
        // along.
        using (ExecutionContext.SuppressFlow())
        {
            t = new Thread(() =>
            {
                try
                {
                    Assert.False(Host.HasCurrent);
                    action();
                }
                catch (Exception e)
                {
                    // An exception that escaped a plain thread would end the test process, so it
                    // is carried out and thrown again after Join.
                    failure = e;
                }
            });
            t.Start();
        }
        t.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException("Failed without a host: " + failure);
    }

    [Fact]
    public void The_weighted_helpers_draw_from_the_source_they_are_given()
    {
        WithoutHost(static () =>
        {
            static (bool, int, int, int[]) Draw(int seed)
            {
                // One source serves three of the calls, so their order is part of the result; the
                // flow list gets its own Random from the same seed.
                RandomSource rng = new(seed);
                return (Utilities.GetRandomByWeigth(50, rng), Utilities.GetIdxByWeigthForList([0, 5, 0], rng),
                    Utilities.GetIdxByWeigthForList([new Flow { weight = 2 }, new Flow { weight = 0 }, new Flow { weight = 3 }], new Random(seed)), Utilities.GenerateShuffleIndices(6, rng));
            }

            (bool coin, int index, int flow, int[] order) = Draw(7);
            Assert.Equal(1, index); // the only positive weight
            Assert.NotEqual(1, flow); // a zero weight is never chosen
            // Sorting the shuffled indices must give 0 to 5, each exactly once.
            Assert.Equal([0, 1, 2, 3, 4, 5], order.Order());
            (bool coin2, int index2, int flow2, int[] order2) = Draw(7);
            // The same seed must replay every draw, which would fail if a helper used another
            // source.
            Assert.Equal((coin, index, flow), (coin2, index2, flow2));
            Assert.Equal(order, order2);
        });
    }

    [Fact]
    public void The_encoder_works_with_a_handed_pair_and_says_why_without_one()
    {
        WithoutHost(static () =>
        {
            DesKeyPair pair = DesKeyPair.Parse(ShippedPair);
            // A fixed text pins the stored format: a change in the encoding would leave earlier
            // records unreadable.
            Assert.Equal("bEhqZFFzclhRd3c9", DESEncoder.Encrypt("hello", pair));
            Assert.Equal("hello", DESEncoder.Decrypt("bEhqZFFzclhRd3c9", pair));

            List<string> lines = new();
            Action<LogLevel, string> listen = (level, line) => { if (level == LogLevel.Error && line.Contains("DES", StringComparison.Ordinal)) lines.Add(line); };
            // The error is expected, so it is kept off standard error; the finally block restores
            // this even when the assert fails.
            Host.CurrentLog.WriteToStandardError = false;
            Host.CurrentLog.Logged += listen;
            try
            {
                // With no pair and no host to supply one, the call returns the failure marker and
                // logs instead of throwing.
                Assert.Equal(DESEncoder.EncryptFailed, DESEncoder.Encrypt("hello"));
            }
            finally
            {
                Host.CurrentLog.Logged -= listen;
                Host.CurrentLog.WriteToStandardError = true;
            }
            Assert.NotEmpty(lines);
            // The log may give the reason but not the text that was to be encrypted.
            Assert.All(lines, static l => Assert.DoesNotContain("hello", l, StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// In order: no text, no members, no IV, a full-length key refused for its value, and a key
    /// that is too short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("""{"Key": "3C5E80A71B94D26F"}""")]
    [InlineData("""{"Key": "0101010101010101", "IV": "0B3D6E92C4F12857"}""")]
    [InlineData("""{"Key": "3C5E80A71B94", "IV": "0B3D6E92C4F12857"}""")]
    public void A_damaged_key_resource_fails_loudly_when_it_is_read(string json)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => DesKeyPair.Parse(json));
        Assert.Contains("Cfg/StorageCipher", e.Message);
        // These digits begin the key in the third and fifth cases, so the message must name the
        // resource without quoting the key.
        Assert.DoesNotContain("3C5E80A71B94", e.Message);
    }

    [Fact]
    public void The_json_files_and_stored_records_work_on_a_folder_and_settings_they_are_given()
    {
        string dir = Directory.CreateTempSubdirectory("ringfall-nohost-").FullName;
        try
        {
            WithoutHost(() =>
            {
                Assert.Equal(dir + "/ownAdCfg.json", JsonFileManager.GetJsonPath(dir, "ownAdCfg"));
                JsonFileManager.SaveJson(dir, "list", JsonFileManager.ToJson(new List<int> { 3, 1, 2 }));
                Assert.Equal([3, 1, 2], JsonFileManager.GetObjectListForJsonName<List<int>>(dir, "list"));
                JsonFileManager.SaveJson(dir, "secret", "[7]", isEncry: false);
                // A missing file reads as null, not as an exception.
                Assert.Null(JsonFileManager.GetObjectListForJsonName<List<int>>(dir, "missing"));

                Prefs prefs = new(null, new Log { WriteToStandardError = false });
                LocalData.SaveData(prefs, "Best", new List<int> { 4, 5 });
                Assert.Equal([4, 5], LocalData.GetData<List<int>>(prefs, "Best"));
                // The record is stored as plain compact JSON under its own name.
                Assert.Equal("[4,5]", prefs.GetString("Best"));
            });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
