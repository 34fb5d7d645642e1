/*
 * Runs a decoder first on the untouched seeds, then on mutated copies until the time is up. `Run`
 * owns the loop, `Mutate` makes each input, and the local `Try` decodes it and sorts the outcome:
 * success and format errors count as passed, while another exception ends the run as a test
 * failure carrying the input in Base64. The decoding thread and the watchdog share only `current`
 * and `started`, which `Try` sets before each decode, and the `done` event, which stops the
 * watchdog.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvix.Testing;

/// <summary>
/// Mutation fuzzing of one decoder or reader from a few seed files: truncations, flipped bits, inserted, repeated and overwritten
/// runs, pieces of one seed spliced into another. Every input must decode or fail with the decoder's format error.
/// A watchdog ends the whole process with the input that hung, since a hung decoder cannot be stopped from outside;
/// ORVIX_FUZZ_SECONDS sets how long each decoder runs (a few seconds by default, as CI runs it).
/// </summary>
public static class MutationFuzz
{
    /// <summary>
    /// Read once, when the type is first used. An unset or unparsable variable gives 3; zero or
    /// less leaves only the unmutated seeds to be tried.
    /// </summary>
    public static readonly int Seconds = int.TryParse(
        Environment.GetEnvironmentVariable("ORVIX_FUZZ_SECONDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 3;

    /// <summary>
    /// Applies to a single input, not to the whole run. The watchdog looks once a second, so a hang
    /// is reported up to about a second later.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>Runs the decoder on mutations of <paramref name="seeds"/>; returns how many inputs it tried.</summary>
    public static long Run(string decoder, IReadOnlyList<byte[]> seeds, Action<byte[]> decode, Func<Exception, bool> isFormatError,
        Func<byte[], byte[]>? repair = null, int seed = 0)
    {
        // A nonzero seed repeats the same sequence of choices, though the clock still decides how
        // far the run gets; zero gives a different sequence from run to run.
        var random = new Random(seed == 0 ? Environment.TickCount : seed);
        var clock = Stopwatch.StartNew();
        long count = 0;
        byte[]? current = null;
        long started = 0;
        using var done = new ManualResetEventSlim();
        var watchdog = new Thread(() =>
        {
            while (!done.Wait(1000))
            {
                var input = Volatile.Read(ref current);
                // A null input means that nothing is being decoded just now, so there is nothing
                // to time.
                if (input is not null && Stopwatch.GetElapsedTime(Interlocked.Read(ref started)) > HangLimit)
                {
                    var report = $"{decoder} hung on the input {Convert.ToBase64String(input)}";
                    if (Environment.GetEnvironmentVariable("ORVIX_FUZZ_HANG") == "wait")
                    {
                        // Left hanging so a stack dump of the decoder can be taken.
                        Console.WriteLine(report);
                        return;
                    }

                    Environment.FailFast(report);
                }
            }
        })
        { IsBackground = true, Name = decoder + " fuzz watchdog" };
        watchdog.Start();
        try
        {
            foreach (var file in seeds)
            {
                Try(file);
            }

            // The time is checked only between inputs, so a slow decode can overrun it. At least
            // one seed is needed to get past this point.
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                var input = Mutate(seeds[random.Next(seeds.Count)], seeds, random);
                // Only about half of the inputs are repaired, so the decoder also meets the raw
                // damage.
                if (repair is not null && random.Next(2) == 0)
                {
                    input = repair(input);
                }

                Try(input);
            }
        }
        finally
        {
            done.Set();
        }

        Console.WriteLine($"fuzz {decoder}: {count} inputs in {clock.Elapsed.TotalSeconds:F0} s");
        return count;

        void Try(byte[] input)
        {
            // The start time is written before the input. In the other order the watchdog could
            // pair a new input with the previous one's start time and report a false hang.
            Interlocked.Exchange(ref started, Stopwatch.GetTimestamp());
            Volatile.Write(ref current, input);
            try
            {
                decode(input);
            }
            catch (Exception ex) when (isFormatError(ex))
            {
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"{decoder} failed with {ex.GetType().Name} instead of a format error on {Convert.ToBase64String(input)}: {ex}");
            }
            finally
            {
                // Cleared so that time spent mutating and repairing the next input is not charged
                // to this one.
                Volatile.Write(ref current, null);
            }

            count++;
        }
    }

    /// <summary>
    /// Applies one to four random changes, each to the result of the one before. An empty input is
    /// allowed: the position is then 0 and only the inserting and splicing cases can make it grow.
    /// </summary>
    public static byte[] Mutate(byte[] file, IReadOnlyList<byte[]> seeds, Random random)
    {
        // The in-place cases below would otherwise damage the seed, which later inputs start from.
        var copy = (byte[])file.Clone();
        var rounds = 1 + random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            var at = copy.Length == 0 ? 0 : random.Next(copy.Length);
            // Half of the time a short run of 1 to 4 bytes, otherwise one of 1 to 64.
            var count = 1 + random.Next(random.Next(2) == 0 ? 4 : 64);
            switch (random.Next(7))
            {
                case 0:
                    copy = copy[..at];
                    break;
                case 1:
                    for (var i = 0; i < count && at + i < copy.Length; i++)
                    {
                        copy[at + i] ^= (byte)(1 << random.Next(8));
                    }

                    break;
                case 2:
                    copy = [.. copy[..at], .. Enumerable.Repeat((byte)random.Next(256), count), .. copy[at..]];
                    break;
                case 3:
                    copy.AsSpan(at, Math.Min(count, copy.Length - at)).Fill(random.Next(3) switch { 0 => 0, 1 => 0xFF, _ => (byte)random.Next(256) });
                    break;
                case 4:
                    // An interesting number in a 16- or 32-bit field.
                    int[] values = [0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, -1];
                    var value = values[random.Next(values.Length)];
                    for (var i = 0; i < 4 && at + i < copy.Length; i++)
                    {
                        // Writes the high byte first: 0x7FFF becomes 00 00 7F FF, so a 16-bit
                        // field is hit two bytes after `at`. Near the end only the leading bytes
                        // fit.
                        copy[at + i] = (byte)(value >> (8 * (3 - i)));
                    }

                    break;
                case 5:
                    var other = seeds[random.Next(seeds.Count)];
                    if (other.Length > 0)
                    {
                        var from = random.Next(other.Length);
                        var take = Math.Min(count * 4, other.Length - from);
                        // The piece replaces as many bytes as it brings, so the length changes
                        // only when it runs past the end: 5 bytes put at position 8 of 10 give 13.
                        copy = [.. copy[..at], .. other.AsSpan(from, take), .. copy[Math.Min(copy.Length, at + take)..]];
                    }

                    break;
                default:
                    if (copy.Length > 0)
                    {
                        var from = random.Next(copy.Length);
                        var take = Math.Min(count, copy.Length - from);
                        copy = [.. copy[..at], .. copy.AsSpan(from, take), .. copy[at..]];
                    }

                    break;
            }
        }

        return copy;
    }
}
