/*
 * Opens the real sound device while file descriptors 1 and 2 point at a temporary file, then
 * checks the captured text and the engine's log. Redirecting Console would miss what native
 * libraries write, so the nested helper swaps the descriptors themselves through libc and puts
 * them back before the text is read. The engine fixture holds the log and is disposed after the
 * test.
 */
using System.Runtime.InteropServices;
using Kestrel.Desktop;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// Opening the sound device writes nothing to the process's standard output and error (where the native libraries
/// print) and, without a device, one line of our log. On a machine with a sound device the device simply opens.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoundDeviceTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture().AllowLog(LogLevel.Warning, "No audio device: the game runs without sound");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Opening_the_sound_device_prints_nothing_natively_and_logs_a_missing_device_once()
    {
        RaylibAudioOutput? audio = null;
        string printed = NativeOutput.Capture(() => audio = RaylibAudioOutput.Open());
        try
        {
            Assert.DoesNotContain("ALSA lib", printed, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", printed, StringComparison.Ordinal);
            int said = _engine.Log.Entries.Count(e => e.Text.Contains("No audio device: the game runs without sound", StringComparison.Ordinal));
            // Open returns null when there is no device, and only then must the line appear,
            // exactly once.
            Assert.Equal(audio == null ? 1 : 0, said);
        }
        finally
        {
            audio?.Dispose();
        }
    }

    // What native code writes to file descriptors 1 and 2 while an action runs.
    private static class NativeOutput
    {
        public static string Capture(Action action)
        {
            string path = Path.GetTempFileName();
            try
            {
                using (Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Write))
                {
                    int fd = (int)file.DangerousGetHandle();
                    // A null stream flushes all of C's open output streams, so text buffered
                    // earlier goes to the real output and not into the capture.
                    Ok(Flush(IntPtr.Zero));
                    // Copies of the real descriptors, kept because dup2 closes its target and they
                    // could not be restored otherwise.
                    int savedOut = Ok(Dup(1)), savedErr = Ok(Dup(2));
                    Ok(Dup2(fd, 1));
                    // Both descriptors share one open file and so one write position: output and
                    // error text follow each other instead of overwriting.
                    Ok(Dup2(fd, 2));
                    try
                    {
                        action();
                    }
                    finally
                    {
                        // Must come before the descriptors are restored, or text still in C's
                        // buffers would reach the real output and be missing from the capture.
                        Ok(Flush(IntPtr.Zero));
                        Ok(Dup2(savedOut, 1));
                        Ok(Dup2(savedErr, 2));
                        Ok(Close(savedOut));
                        Ok(Close(savedErr));
                    }
                }
                return File.ReadAllText(path);
            }
            finally
            {
                File.Delete(path);
            }
        }

        /// <summary>
        /// These calls return a negative number on failure; otherwise the result is passed through,
        /// so a new descriptor can be used directly.
        /// </summary>
        private static int Ok(int result) => result >= 0 ? result : throw new IOException("a file descriptor call failed: " + Marshal.GetLastPInvokeError());

        [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
        private static extern int Dup(int fd);

        [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
        private static extern int Dup2(int from, int to);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "fflush", SetLastError = true)]
        private static extern int Flush(IntPtr stream);
    }
}
