using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Main.Procedure;
using Nimbo.TestSupport;
using Nimbo.Tools.ContentServer;
using StbImageSharp;

namespace Nimbo.Game.Tests.Boot
{
    /// <summary>
    /// The boot in a real window, as the game shows it: the loading form in the middle of a download and the dialog of
    /// a version server nobody answers. The screenshots go into NIMBO_SCREENSHOT_DIR when it is set.
    /// </summary>
    [Trait("Category", "Slow")]
    public sealed class BootWindowTests : IDisposable
    {
        private readonly string m_TempDir = Directory.CreateTempSubdirectory("nimbo-boot-window-").FullName;
        private ContentServer? m_Server;

        private string ShotPath(string name)
        {
            string? folder = Environment.GetEnvironmentVariable("NIMBO_SCREENSHOT_DIR");
            if (string.IsNullOrEmpty(folder)) return Path.Combine(m_TempDir, name);
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, name);
        }

        /// <summary>Runs the game windowed with a Chinese user language, as most players see it, until <paramref name="until"/>, and reads its last frame.</summary>
        private ImageResult RunWindowed(string verUrl, string until, string shot)
        {
            string host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { GameProcess.PathFor(typeof(BootWindowTests).Assembly), "--until", until, "--frames", GameProcess.UntilFrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data-dir", Path.Combine(m_TempDir, "data"), "--ver-server", verUrl })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["LANG"] = "zh_CN.UTF-8";
            start.Environment["LC_ALL"] = "zh_CN.UTF-8";
            using Process process = Process.Start(start)!;
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            // A hung game, not a slow one: the wait is on the line.
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The game did not exit within ten minutes.");
            }

            string output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, output);
            Assert.Contains("Init DefaultDictionary complete.", output);
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        }

        /// <summary>Pixels of the rectangle that are clearly lighter than the dark form and panel: the strokes of text.</summary>
        private static int Light(ImageResult image, int x0, int y0, int x1, int y1) =>
            ShotPixels.Count(image, x0, y0, x1, y1, p => p.R > 180 && p.G > 180 && p.B > 180);

        private static int Count(ImageResult image, (int R, int G, int B) colour, int y0, int y1) =>
            ShotPixels.Count(image, 0, y0, image.Width, y1, p => p == colour);

        [DisplayFact]
        public void Mid_download_the_form_shows_its_download_line_bar_and_percentage()
        {
            // About 600 KB of text that hardly compresses, trickling at 60 KB/s: the download is still running when the shot is taken.
            string remote = RemoteContent.PackVersion2(typeof(BootWindowTests).Assembly, BootPolicy.GetPlatformPath(), source => File.WriteAllText(Path.Combine(source, "Text", "welcome.txt"), Convert.ToBase64String(RandomNumberGenerator.GetBytes(450_000))));
            m_Server = ContentServer.StartAsync(remote, 0, TimeSpan.FromMinutes(5)).GetAwaiter().GetResult();
            m_Server.AddRule(new FaultRule { Path = "*", ThrottleBytesPerSecond = 60_000 });

            ImageResult image = RunWindowed(m_Server.BaseUri + ContentServer.VerPath, "Update resources progress 30%.", ShotPath("boot-mid-download.png"));

            Assert.True(Count(image, (88, 170, 255), 600, 640) > 1000, "the bar's fill is not drawn");
            Assert.True(Light(image, 160, 545, 1120, 600) > 400, "the download line is not drawn");
            Assert.True(Light(image, 560, 635, 720, 675) > 60, "the percentage is not drawn");
        }

        [DisplayFact]
        public void A_version_server_nobody_answers_shows_dialog_2001_with_its_texts_and_buttons()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();

            ImageResult image = RunWindowed("http://127.0.0.1:" + port + "/Ver.ashx", "重试次数用尽", ShotPath("boot-dialog-2001.png"));

            Assert.True(Count(image, (36, 42, 58), 190, 530) > 100_000, "the dialog's panel is not drawn");
            Assert.True(Light(image, 290, 290, 990, 360) > 800, "the message is not drawn");
            Assert.True(Count(image, (70, 130, 220), 440, 500) > 5000, "the Retry button is not drawn");
            Assert.True(Light(image, 390, 440, 610, 500) > 100 && Light(image, 670, 440, 890, 500) > 100, "the button captions are not drawn");
        }

        public void Dispose()
        {
            m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(m_TempDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
