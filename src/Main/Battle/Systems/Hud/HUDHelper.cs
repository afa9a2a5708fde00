using System;
using System.Numerics;
using BRG;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Queues floating damage, heal and status numbers for the battle's damage-number group. Main thread only.</summary>
    public static class HUDHelper
    {
        public const int DamageTypeNormal = 0;
        public const int DamageTypeCrit = 1;
        public const int DamageTypeHeal = 2;
        public const int DamageTypeAbsorb = 3;
        public const int DamageTypeDodge = 4;
        public const int MaxDamageType = 4;
        public const long MAX_SAFE_DAMAGE = 900000000000000L;

        /// <summary>Sprite of the decimal point within a damage type's group; 0-9 are the digits, 11-16 the units 1 to 6, 17 unit 7 and above.</summary>
        public const int DOT_INDEX = 10;
        public const int CRIT_ICON_OFFSET = 18;
        public const int ABSORB_ICON_OFFSET = 18;
        public const int DODGE_ICON_OFFSET = 19;

        /// <summary>Name of the integer setting that picks the number size and form.</summary>
        public const string FontSetSetting = "Setting.FontSet";

        private static readonly int[] s_WarmUp = { 64, 64, 64, 128, 128, 128, 32, 32 };
        private static readonly int[] s_WarmUpLong = { 64, 64, 64, 128, 128, 128, 128, 256 };

        /// <summary>0 hides numbers, 1 small, 2 normal, 3 large; -1 until the setting has been read.</summary>
        public static int NumberSize = -1;

        /// <summary>Numbers are written out in full rather than as a mantissa with a unit.</summary>
        public static bool LongDamage;

        private static bool _brgWarmedUp;

        /// <summary>Queues a hit of <paramref name="damage"/> at <paramref name="position"/>; dropped when numbers are off or the frame's queue is full.</summary>
        public static void CreateDamageHUD(HUDSpawnerSystem system, int damageType, int damageUnit, long damage, Vector3 position)
        {
            ArgumentNullException.ThrowIfNull(system);
            if (NumberSize == -1) ApplyFontSet(NGFHelper.GF.Setting?.GetInt(FontSetSetting, 2) ?? 2);
            if (NumberSize == 0) return;
            if (!_brgWarmedUp) WarmUp();
            if (system.QueueCount >= HUDSpawnerSystem.HUD_CREAT_COUNT) return;
            int t = Math.Clamp(damageType, 0, MaxDamageType);

            if (!LongDamage && damage >= 1 && t <= DamageTypeHeal)
            {
                system.Enqueue(new HUDSpawnerItem { damageType = t, damage = damage, damageUnit = damageUnit, position = position });
                return;
            }

            long m = Math.Min(damage, MAX_SAFE_DAMAGE);
            int u = Math.Min(damageUnit & 0xFF, 7);
            int f = Math.Min((damageUnit >> 8) & 0xF, 9);
            Normalise(ref m, ref u, ref f);
            int unitAfterNormalise = u;

            int c = t == DamageTypeCrit ? 1 : 0;
            int k = DigitCount(m);
            while (k <= 6 && 4 + c + k + (u > 1 ? 1 : 0) <= 16 && u > 0)
            {
                m = m * 10000 + f * 1000;
                f = 0;
                u -= 1;
                k += 4;
            }
            int tailCapacity = u == 0 ? 8 : 7;
            int digits = DigitCount(m);
            if (digits + c < 9)
            {
                int unit = unitAfterNormalise == 0 ? damageUnit & ~0xFF : u;
                system.Enqueue(new HUDSpawnerItem { damageType = t, damage = m, damageUnit = unit, position = position, segment = 3 });
                return;
            }

            int tailDigits = Math.Min(tailCapacity, digits);
            if (c == 1 && tailDigits == digits) tailDigits = digits - 1;
            if (system.QueueCount + 2 > HUDSpawnerSystem.HUD_CREAT_COUNT) return;
            long pow = Pow10(tailDigits);
            long head = m / pow;
            long tail = m % pow;

            float headWidth = c == 1 ? system.GlyphWidth(DamageTypeCrit, CRIT_ICON_OFFSET) : 0f;
            for (long h = head; h > 0; h /= 10) headWidth += system.GlyphWidth(t, (int)(h % 10));
            float tailWidth = 0f;
            long rest = tail;
            for (int i = 0; i < tailDigits; i++, rest /= 10) tailWidth += system.GlyphWidth(t, (int)(rest % 10));
            if (u > 0) tailWidth += system.GlyphWidth(t, UnitSprite(u));

            float vx = EngineRandom.Range(-8f, 8f);
            float vy = EngineRandom.Range(6f, 15f);
            system.Enqueue(new HUDSpawnerItem
            {
                damageType = t, damage = head, damageUnit = 0, position = position, segment = 1,
                hasLift = 1, twinWidth = tailWidth, liftVx = vx, liftVy = vy,
            });
            system.Enqueue(new HUDSpawnerItem
            {
                damageType = t, damage = tail, damageUnit = u, position = position, segment = 2, tailDigits = (byte)tailDigits,
                hasLift = 1, twinWidth = headWidth, liftVx = vx, liftVy = vy,
            });
        }

        /// <summary>Divides by 10000 until the mantissa is below 10000 or the unit reaches 7. A decimal given in the unit bits stays; otherwise the shown decimal is the thousands digit of the last four digits dropped, so the number reads as its value.</summary>
        internal static void Normalise(ref long m, ref int u, ref int f)
        {
            bool given = f != 0;
            while (u <= 6 && m > 9999)
            {
                long dropped = m % 10000;
                m /= 10000;
                u += 1;
                if (!given) f = (int)(dropped / 1000);
            }
        }

        internal static int UnitSprite(int u) => u < 7 ? u + 10 : 17;

        internal static int DigitCount(long m)
        {
            int k = 1;
            while (m >= 10)
            {
                m /= 10;
                k++;
            }
            return k;
        }

        internal static long Pow10(int n)
        {
            long p = 1;
            for (int i = 0; i < n; i++) p *= 10;
            return p;
        }

        /// <summary>Applies a "Setting.FontSet" value: the number size and whether numbers are written out in full.</summary>
        internal static void ApplyFontSet(int v)
        {
            NumberSize = v <= 0 ? 0 : v <= 3 ? v : Math.Min(v, 6) - 3;
            LongDamage = v > 3;
            _brgWarmedUp = false;
        }

        internal static void ResetForTests()
        {
            NumberSize = -1;
            LongDamage = false;
            _brgWarmedUp = false;
        }

        // Grows the HUD buffers before battle, so the first numbers do not resize them mid-fight.
        private static void WarmUp()
        {
            BRG_HUD_Render? family = BRG_HUD_Render.Instance;
            if (family == null) return;
            int batches = family.GetBatchCount();
            if (batches == 0) return;
            int[] w = LongDamage ? s_WarmUpLong : s_WarmUp;
            for (int b = 0; b < Math.Min(8, batches); b++)
            {
                family.SetinstanceCountByVisibleCount(b, w[b]);
                family.SetinstanceCountByVisibleCount(b, 0);
            }
            _brgWarmedUp = true;
        }
    }
}
