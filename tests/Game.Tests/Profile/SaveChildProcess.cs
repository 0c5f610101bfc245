using System.Diagnostics;
using System.Globalization;
using VexilGame.Setting;

/// <summary>
/// Runs before the test assembly's entry point when the assembly is started as a process with this
/// class as a startup hook. With VEXIL_SAVE_CHILD_FILE set it saves consistent profiles in a loop until
/// it is killed; each completed save is reported on standard output.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var compound = Environment.GetEnvironmentVariable(VexilGame.Tests.Menus.Hero.CompoundChild.FileVariable);
        if (!string.IsNullOrEmpty(compound))
        {
            VexilGame.Tests.Menus.Hero.CompoundChild.Run(compound);
            Environment.Exit(0);
        }

        var path = Environment.GetEnvironmentVariable(VexilGame.Tests.Profile.SaveChild.FileVariable);
        if (string.IsNullOrEmpty(path)) return;
        VexilGame.Tests.Profile.SaveChild.Run(path);
        Environment.Exit(0);
    }
}

namespace VexilGame.Tests.Profile
{
    internal static class SaveChild
    {
        public const string FileVariable = "VEXIL_SAVE_CHILD_FILE";
        public const int KeyCount = 40;

        public static void Run(string path)
        {
            var helper = new CustomSettingHelper(path);
            int start = 1;
            if (helper.Load() && helper.HasSetting("gen")) start = helper.GetInt("gen", 0) + 1;
            for (int gen = start; ; gen++)
            {
                Fill(helper, gen);
                if (!helper.Save()) continue;
                Console.Out.WriteLine(gen.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }

        /// <summary>A profile whose every value names its generation.</summary>
        public static void Fill(CustomSettingHelper helper, int gen)
        {
            string g = gen.ToString(CultureInfo.InvariantCulture);
            helper.SetString("gen", g);
            for (int i = 0; i < KeyCount; i++) helper.SetString("k" + i.ToString("D2", CultureInfo.InvariantCulture), g + ":" + new string((char)('a' + gen % 26), 2000 + i));
        }

        /// <summary>The generation of a loaded profile, or -1 when its values disagree.</summary>
        public static int Generation(CustomSettingHelper helper)
        {
            int gen = helper.GetInt("gen", -1);
            if (gen < 0) return -1;
            string g = gen.ToString(CultureInfo.InvariantCulture);
            for (int i = 0; i < KeyCount; i++)
            {
                var v = helper.GetString("k" + i.ToString("D2", CultureInfo.InvariantCulture), "");
                if (v != g + ":" + new string((char)('a' + gen % 26), 2000 + i)) return -1;
            }

            return gen;
        }
    }

    /// <summary>
    /// The test assembly started as a save child over a settings file. Disposing it kills the process and
    /// waits for it, whatever state the test is in.
    /// </summary>
    internal sealed class SaveChildRun : IDisposable
    {
        private readonly Process m_Process;
        private readonly ManualResetEventSlim m_FirstSave = new();
        private int m_Confirmed;

        private SaveChildRun(Process process)
        {
            m_Process = process;
        }

        /// <summary>The last generation the child reported as saved.</summary>
        public int Confirmed => Volatile.Read(ref m_Confirmed);

        public int ProcessId => m_Process.Id;

        public static SaveChildRun Start(string path, string variable = SaveChild.FileVariable)
        {
            string assembly = typeof(SaveChildRun).Assembly.Location;
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(assembly);
            info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            info.Environment[variable] = path;
            var run = new SaveChildRun(Process.Start(info)!);
            try
            {
                run.m_Process.OutputDataReceived += run.OnOutput;
                run.m_Process.BeginOutputReadLine();
                run.m_Process.BeginErrorReadLine();
            }
            catch
            {
                run.Dispose();
                throw;
            }

            return run;
        }

        public bool WaitForFirstSave(TimeSpan timeout) => m_FirstSave.Wait(timeout);

        /// <summary>Kills the child (and anything it started) and waits until it is gone.</summary>
        public void Kill()
        {
            try
            {
                if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It exited between the check and the kill.
            }

            m_Process.WaitForExit();
        }

        private void OnOutput(object sender, DataReceivedEventArgs e)
        {
            if (e.Data != null && int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g))
            {
                Volatile.Write(ref m_Confirmed, g);
                m_FirstSave.Set();
            }
        }

        public void Dispose()
        {
            Kill();
            m_Process.Dispose();
            m_FirstSave.Dispose();
        }
    }
}
