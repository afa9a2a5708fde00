using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace FECS.Game
{
    /// <summary>Lays out the glyphs of queued hit <c>index</c> into prepared record <c>index</c>; writes nothing else.</summary>
    public unsafe struct HUDSpawnerJob : IParallelForJob
    {
        /// <summary>Stands in for a random state that hashes to 0, which xorshift never leaves.</summary>
        public const uint ZeroSeedReplacement = 0x6D2B79F5u;

        private const int MaxGlyphs = 8;

        /// <summary>The first sprite of each damage type's group, copied into the job.</summary>
        [InlineArray(HUDHelper.MaxDamageType + 1)]
        public struct TypeOffsets
        {
            private int _element;
        }

        public HUDSpawnerItem* Items;
        public HudComponent* Hud;
        public TransComponent* Trans;
        public BRGComponent* BRG;

        /// <summary>The atlas's sprite rectangles; x is the advance width. Null without an atlas: every width is 0.</summary>
        public Vector4* UV;
        public int UVCount;
        public TypeOffsets offsets;
        public int numberSize;
        public uint seed;

        public void Execute(int index)
        {
            HUDSpawnerItem item = Items[index];
            int t = Math.Clamp(item.damageType, 0, HUDHelper.MaxDamageType);
            int* sprites = stackalloc int[MaxGlyphs];
            float* xs = stackalloc float[MaxGlyphs];
            int count = 0;
            float x = 0f;
            int baseOffset = offsets[t];

            if (t == HUDHelper.DamageTypeAbsorb || t == HUDHelper.DamageTypeDodge)
            {
                sprites[0] = offsets[0] + (t == HUDHelper.DamageTypeAbsorb ? HUDHelper.ABSORB_ICON_OFFSET : HUDHelper.DODGE_ICON_OFFSET);
                xs[0] = 0f;
                count = 1;
            }
            else
            {
                long damage = item.damage;
                long m = damage < 0 ? (damage == long.MinValue ? HUDHelper.MAX_SAFE_DAMAGE : -damage) : damage;
                if (m > HUDHelper.MAX_SAFE_DAMAGE) m = HUDHelper.MAX_SAFE_DAMAGE;
                int u = Math.Min(item.damageUnit & 0xFF, 7);
                int f = Math.Min((item.damageUnit >> 8) & 0xF, 9);
                if (t == HUDHelper.DamageTypeCrit && item.segment != 2) AddGlyph(sprites, xs, offsets[1] + HUDHelper.CRIT_ICON_OFFSET, ref count, ref x);
                if (item.segment == 0 && (item.damageUnit & 0xFF) < 7 && m > 9999) HUDHelper.Normalise(ref m, ref u, ref f);

                int digits = item.segment == 2 ? item.tailDigits : HUDHelper.DigitCount(m);
                if (digits < 1) digits = 1;
                long pow = HUDHelper.Pow10(Math.Min(digits, 18) - 1);
                for (int k = 0; k < digits && count < MaxGlyphs; k++)
                {
                    int d = (int)(m / pow % 10);
                    AddDigit(UV, UVCount, baseOffset, d, sprites, xs, ref count, ref x);
                    pow /= 10;
                    if (pow == 0) pow = 1;
                }
                if (digits == 1 && u > 0 && f > 0 && count <= 6)
                {
                    AddDigit(UV, UVCount, baseOffset, HUDHelper.DOT_INDEX, sprites, xs, ref count, ref x);
                    AddDigit(UV, UVCount, baseOffset, f, sprites, xs, ref count, ref x);
                }
                if (item.segment != 1 && u > 0 && count < MaxGlyphs) AddDigit(UV, UVCount, baseOffset, HUDHelper.UnitSprite(u), sprites, xs, ref count, ref x);
            }

            float w = t == HUDHelper.DamageTypeAbsorb || t == HUDHelper.DamageTypeDodge ? 0f : x;
            float v = item.twinWidth;
            float start = item.segment == 1 ? -(v + w) / 2f : item.segment == 2 ? v - (v + w) / 2f : -w / 2f;

            ref HudComponent hud = ref Hud[index];
            hud.color = Vector4.One;
            hud.data = new float4x2(
                new Vector4(Sprite(sprites, count, 0), Sprite(sprites, count, 1), Sprite(sprites, count, 2), Sprite(sprites, count, 3)),
                new Vector4(Sprite(sprites, count, 4), Sprite(sprites, count, 5), Sprite(sprites, count, 6), Sprite(sprites, count, 7)));
            hud.offset = new float4x2(
                new Vector4(Offset(xs, count, 0, start), Offset(xs, count, 1, start), Offset(xs, count, 2, start), Offset(xs, count, 3, start)),
                new Vector4(Offset(xs, count, 4, start), Offset(xs, count, 5, start), Offset(xs, count, 6, start), Offset(xs, count, 7, start)));

            Vector3 position = item.position;
            float s;
            switch (t)
            {
                case HUDHelper.DamageTypeAbsorb:
                case HUDHelper.DamageTypeDodge:
                    s = 5f;
                    position.Y += 1.2f;
                    break;
                case HUDHelper.DamageTypeHeal:
                    s = 4.5f;
                    position.Y += 2.3f;
                    break;
                case HUDHelper.DamageTypeCrit:
                    s = 6f;
                    position.Y += 1.6f;
                    position.Z -= 0.1f;
                    break;
                default:
                    s = 4.5f;
                    break;
            }
            if (numberSize == 3) s *= 2f;
            else if (numberSize == 1) s *= 0.5f;

            float vx;
            float vy;
            if (item.hasLift != 0)
            {
                vx = item.liftVx;
                vy = item.liftVy;
            }
            else
            {
                // Each item draws from its own state: one state copied into every batch gave items of different batches the same lifts.
                var random = new XorShift32 { state = ItemState(seed, index) };
                vx = -8f + 16f * random.NextFloat();
                vy = 6f + 9f * random.NextFloat();
            }
            hud.liftData = new Vector4(vx, vy, 0.6f, s);
            // The pop starts at three times the base scale; the number system takes over from the next frame.
            Trans[index] = new TransComponent { position = position, scale = new Vector3(3f * s), rotation = Quaternion.Identity };
            int batch = Math.Min(count - 1, MaxGlyphs - 1);
            BRG[index] = new BRGComponent { batchIndex = batch, baseBatchIndex = batch, altOffset = 0 };
        }

        /// <summary>Appends glyph <paramref name="baseOffset"/> + <paramref name="digit"/> at the current offset and advances by its width.</summary>
        public static void AddDigit(Vector4* uv, int uvCount, int baseOffset, int digit, int* sprites, float* xs, ref int count, ref float currentOffset)
        {
            int sprite = baseOffset + digit;
            sprites[count] = sprite;
            xs[count] = currentOffset;
            // A sprite the atlas lacks has no width rather than one read past the table.
            currentOffset += uv != null && (uint)sprite < (uint)uvCount ? uv[sprite].X : 0f;
            count++;
        }

        /// <summary>A state for item <paramref name="index"/> of a frame: a hash of the frame seed and the index, never 0.</summary>
        public static uint ItemState(uint seed, int index)
        {
            uint h = seed ^ unchecked((uint)(index + 1) * 0x9E3779B9u);
            h ^= h >> 16;
            h = unchecked(h * 0x85EBCA6Bu);
            h ^= h >> 13;
            h = unchecked(h * 0xC2B2AE35u);
            h ^= h >> 16;
            return h == 0 ? ZeroSeedReplacement : h;
        }

        private void AddGlyph(int* sprites, float* xs, int sprite, ref int count, ref float x) => AddDigit(UV, UVCount, 0, sprite, sprites, xs, ref count, ref x);

        private static float Sprite(int* sprites, int count, int i) => i < count ? sprites[i] : 0f;

        private static float Offset(float* xs, int count, int i, float start) => i < count ? xs[i] + start : 0f;
    }
}
