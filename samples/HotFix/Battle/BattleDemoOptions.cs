using System;
using System.Globalization;

namespace HotFix.Game.Battle
{
    /// <summary>The battle demo's settings, from the game's command line ("--battle-units N" sets the enemies).</summary>
    public sealed class BattleDemoOptions
    {
        public const int DefaultEnemyCount = 4000;
        public const int PlayerCount = 8;

        /// <summary>Enemies in the two armies together.</summary>
        public int EnemyCount { get; init; } = DefaultEnemyCount;

        /// <summary>Seed of the battle plan; the same seed marches the same battle.</summary>
        public uint Seed { get; init; } = 0x5EED1234u;

        public static BattleDemoOptions FromCommandLine() => Parse(Environment.GetCommandLineArgs());

        /// <summary>Reads "--battle-units N" (a whole number of 0 or more); anything else keeps the default.</summary>
        public static BattleDemoOptions Parse(string[] args)
        {
            int enemies = DefaultEnemyCount;
            for (int i = 0; i + 1 < args.Length; i++)
            {
                if (args[i] == "--battle-units" && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    enemies = n;
                }
            }

            return new BattleDemoOptions { EnemyCount = enemies };
        }
    }
}
