/*
 * Checks that an encoded run recording decodes to the same data, and that spoiled bytes are
 * refused with a fitting reason. Sample builds a synthetic run that the tests here encode, and the
 * medal tests borrow it for short finished runs. The refusal tests spoil a fresh encoding, then
 * expect a null result and an error text naming the cause.
 */
using System.Buffers.Binary;
using System.Numerics;
using RampRider.Engine;
using RampRider.Game;
using Xunit;

namespace RampRider.Tests.Replays;

public class RecordingFileTests
{
    /// <summary>
    /// Poses are pure functions of the sample index, so two calls give equal recordings. The pickup
    /// needs more than 100 samples and the save point more than 200: Sample(60) and Sample(100)
    /// carry only the finish event.
    /// </summary>
    internal static RunRecording Sample(int samples = 500)
    {
        var rec = new RunRecording(16, 16) { Level = 7, Bike = 3, LevelChecksum = 0xDEADBEEF };
        for (int i = 0; i < samples; i++)
        {
            float t = i * RunRecording.SampleInterval;
            rec.Add(RunRecording.Pack(new RunPose
            {
                Position = new Vector3(MathF.Sin(t) * 3f, 20f + MathF.Cos(t * 2f), t * 25f),
                Rotation = Quaternion.CreateFromYawPitchRoll(t * 0.3f, 0.1f * MathF.Sin(t), 0.4f * MathF.Sin(t * 0.7f)),
                ClockSeconds = t,
                SpinFront = t * 900f, SpinRear = t * 880f, SuspFront = 0.05f, SuspRear = -0.03f,
                Steer = 10f * MathF.Sin(t), Lean = MathF.Sin(t), Tuck = 0.5f, Air = i % 100 < 20 ? 1f : 0f,
                Flags = i % 50 < 10 ? PoseFlags.Boost : PoseFlags.Grounded,
            }));
            if (i == 100) rec.AddEvent(RunEventKind.Pickup, (int)(t * 1000), "Coin_3_1");
            if (i == 200) rec.AddEvent(RunEventKind.SavePoint, (int)(t * 1000), value: 1);
        }
        // Counts 20 ms a sample, so the default 500 give 10000. A caller that sets FinishMs
        // afterwards leaves the finish event at this time.
        rec.FinishMs = (int)(samples * 20f);
        rec.AddEvent(RunEventKind.Finish, rec.FinishMs);
        return rec;
    }

    [Fact]
    public void A_recording_reads_back_sample_for_sample_and_event_for_event()
    {
        var rec = Sample();
        var back = RecordingFile.TryDecode(RecordingFile.Encode(rec), out var error);
        Assert.True(back != null, error);
        Assert.Equal((rec.Level, rec.Bike, rec.LevelChecksum, rec.FinishMs, rec.Count), (back!.Level, back.Bike, back.LevelChecksum, back.FinishMs, back.Count));
        // Poses were packed before Add, so the stored samples must match exactly, with no
        // tolerance for packing loss.
        Assert.True(rec.Samples.SequenceEqual(back.Samples));
        Assert.Equal(rec.Events.ToArray(), back.Events.ToArray());
        // Z grows by 25 a second, so 1.234 s must give about 30.85.
        var p = back.PoseAtRunTime(1.234f);
        Assert.InRange(p.Position.Z, 1.234f * 25f - 0.01f, 1.234f * 25f + 0.01f);
    }

    /// <summary>
    /// Each expected reason also pins the order of the checks: the future case leaves the old
    /// checksum in place, yet must be reported as a newer version, not as damage.
    /// </summary>
    public static IEnumerable<object[]> Damage => new[]
    {
        new object[] { "truncated", (Func<byte[], byte[]>)(b => b[..(b.Length - 9)]), "cut short" },
        new object[] { "header only", (Func<byte[], byte[]>)(b => b[..20]), "cut short" },
        new object[] { "flipped bit", (Func<byte[], byte[]>)(b => { b[b.Length / 2] ^= 0x10; return b; }), "damaged" },
        new object[] { "foreign", (Func<byte[], byte[]>)(_ => "PNG\r\n not a ride at all"u8.ToArray()), "not a RampRider recording" },
        new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()), "not a RampRider recording" },
        new object[] { "future", (Func<byte[], byte[]>)(b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), RecordingFile.FormatVersion + 1); return b; }), "newer version" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_foreign_or_future_file_is_refused_with_a_reason(string _, Func<byte[], byte[]> spoil, string reason)
    {
        var bytes = spoil(RecordingFile.Encode(Sample()));
        Assert.Null(RecordingFile.TryDecode(bytes, out var error));
        Assert.Contains(reason, error!);
        var path = Path.Combine(Path.GetTempPath(), $"ramprider-bad-{Guid.NewGuid():N}.ride");
        File.WriteAllBytes(path, bytes);
        try
        {
            // Overwrites the decoder's error, so the reason checked below is the one from loading
            // the file.
            Assert.Null(RecordingFile.TryLoad(path, out error));
            Assert.False(RecordingFile.TryReadInfo(path, out string? _).HasValue);
            Assert.Contains(reason, error!);
            Assert.Equal(bytes, File.ReadAllBytes(path));   // left where it is, as it is
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_correct_checksum_over_nonsense_data_is_still_refused()
    {
        var bytes = RecordingFile.Encode(Sample());
        // Claim more samples than the payload holds and fix the checksum up.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), 999);
        // The last four bytes hold the checksum of all bytes before them. Without recomputing it,
        // the mismatch would hide the sample count check.
        int body = bytes.Length - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(body), Crc32.Compute(bytes.AsSpan(0, body)));
        Assert.Null(RecordingFile.TryDecode(bytes, out var error));
        Assert.Contains("sample count", error!);
    }
}
