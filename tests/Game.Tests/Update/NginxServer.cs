using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Nimbo.Game.Tests.Update
{
    /// <summary>
    /// A stock nginx from the system's packages serving a folder as a static web server would, started as this test's
    /// own process: a generated configuration in a temporary folder (pid file, logs and temporary paths there too),
    /// "daemon off", bound to 127.0.0.1 on a free port. The folder is served under "/game/"; one file pattern can be
    /// made to crawl on requests without a "Range" header, so a test can cut a download midway by killing the worker.
    /// </summary>
    internal sealed class NginxServer : IDisposable
    {
        private readonly Process m_Master;
        private readonly string m_Folder;

        private NginxServer(Process master, string folder, int port)
        {
            m_Master = master;
            m_Folder = folder;
            Port = port;
        }

        /// <summary>The nginx binary on this machine, or null when the package is not installed.</summary>
        public static string? Binary { get; } = FindBinary();

        /// <summary>Why tests that need nginx are skipped here, or null when it is installed.</summary>
        public static string? SkipReason => Binary == null ? "nginx is not installed (the Debian package 'nginx'; .ci/run installs it)" : null;

        public int Port { get; }

        /// <summary>"http://127.0.0.1:PORT/game": the folder's URL, as a deployment would name it in the version reply.</summary>
        public string ContentBase => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/game";

        /// <summary>
        /// Starts nginx over <paramref name="root"/>. Requests without a "Range" header for files whose name matches
        /// <paramref name="crawlPattern"/> (a regular expression on the file name) get their first 128 KiB at full speed
        /// and the rest at 16 KiB/s; a resume (a "Range" request) is never slowed.
        /// </summary>
        public static NginxServer Start(string root, string folder, string crawlPattern)
        {
            if (Binary == null) throw new InvalidOperationException(SkipReason);
            Directory.CreateDirectory(folder);
            string lastError = string.Empty;
            // The free port is found by binding and releasing it; another process may take it in between, so a
            // failed bind is tried again on another port.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                int port = FreePort();
                string config = Path.Combine(folder, "nginx.conf");
                File.WriteAllText(config, Config(root, folder, port, crawlPattern));
                var start = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string arg in new[] { "-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log") }) start.ArgumentList.Add(arg);
                Process master = Process.Start(start)!;
                master.ErrorDataReceived += (_, _) => { };
                master.OutputDataReceived += (_, _) => { };
                master.BeginErrorReadLine();
                master.BeginOutputReadLine();
                var server = new NginxServer(master, folder, port);
                if (server.WaitListening()) return server;
                lastError = server.ErrorLog;
                server.Dispose();
            }

            throw new InvalidOperationException("nginx did not start: " + lastError);
        }

        /// <summary>The lines of the access log: "METHOD URI range=RANGE -> STATUS BYTES".</summary>
        public string[] AccessLog
        {
            get
            {
                string path = Path.Combine(m_Folder, "access.log");
                if (!File.Exists(path)) return Array.Empty<string>();
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }

        public string ErrorLog
        {
            get
            {
                string path = Path.Combine(m_Folder, "error.log");
                if (!File.Exists(path)) return string.Empty;
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd();
            }
        }

        /// <summary>
        /// Kills the worker processes: their connections drop as a network failure would drop them, mid-body, and the
        /// master starts new workers on the same listening socket.
        /// </summary>
        public int KillWorkers()
        {
            int killed = 0;
            foreach (int pid in ChildrenOf(m_Master.Id))
            {
                try
                {
                    using Process worker = Process.GetProcessById(pid);
                    worker.Kill();
                    killed++;
                }
                catch (Exception exception) when (exception is ArgumentException || exception is InvalidOperationException || exception is System.ComponentModel.Win32Exception)
                {
                    // Already gone.
                }
            }

            return killed;
        }

        public void Dispose()
        {
            try
            {
                if (!m_Master.HasExited)
                {
                    // SIGTERM: the master stops its workers itself; only one that hangs is killed with them.
                    _ = Signals.Send(m_Master.Id, Signals.SigTerm);
                    if (!m_Master.WaitForExit(10_000)) m_Master.Kill(entireProcessTree: true);
                    m_Master.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            m_Master.Dispose();
        }

        private bool WaitListening()
        {
            // Bounded by nginx itself: it either listens or exits with its reason in the error log.
            while (!m_Master.HasExited)
            {
                try
                {
                    using var client = new TcpClient();
                    client.Connect(IPAddress.Loopback, Port);
                    return true;
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }

            return false;
        }

        private static string Config(string root, string folder, int port, string crawlPattern)
        {
            string tmp = folder.TrimEnd('/');
            string content = Path.GetFullPath(root).TrimEnd('/');
            // A master running as root hands the workers to "nobody", who may not read a private temporary folder.
            string user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
            return user + "worker_processes 1;\n"
                + "daemon off;\n"
                + "master_process on;\n"
                + "pid " + tmp + "/nginx.pid;\n"
                + "error_log " + tmp + "/error.log info;\n"
                + "events { worker_connections 64; }\n"
                + "http {\n"
                + "  log_format updates '$request_method $uri range=$http_range -> $status $body_bytes_sent';\n"
                + "  access_log " + tmp + "/access.log updates;\n"
                + "  client_body_temp_path " + tmp + "/client_body;\n"
                + "  proxy_temp_path " + tmp + "/proxy;\n"
                + "  fastcgi_temp_path " + tmp + "/fastcgi;\n"
                + "  uwsgi_temp_path " + tmp + "/uwsgi;\n"
                + "  scgi_temp_path " + tmp + "/scgi;\n"
                + "  default_type application/octet-stream;\n"
                + "  map $http_range $first_pass_rate { \"\" 16k; default 0; }\n"
                + "  server {\n"
                + "    listen 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ";\n"
                + "    location /game/ { alias " + content + "/; }\n"
                + "    location ~ ^/game/(.*/" + crawlPattern + ")$ { alias " + content + "/$1; limit_rate_after 128k; limit_rate $first_pass_rate; }\n"
                + "  }\n"
                + "}\n";
        }

        private static int FreePort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        private static IEnumerable<int> ChildrenOf(int parent)
        {
            var children = new List<int>();
            foreach (string dir in Directory.GetDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                try
                {
                    // "pid (name) state ppid …": the name may hold spaces, so fields are counted after its ')'.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    string[] fields = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
                    if (fields.Length > 1 && int.Parse(fields[1], CultureInfo.InvariantCulture) == parent) children.Add(pid);
                }
                catch (IOException)
                {
                }
            }

            return children;
        }

        private static string? FindBinary()
        {
            if (!OperatingSystem.IsLinux()) return null;
            IEnumerable<string> dirs = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
                .Concat(new[] { "/usr/sbin", "/usr/local/sbin", "/sbin" });
            return dirs.Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
        }
    }
}
