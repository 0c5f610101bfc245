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
}
