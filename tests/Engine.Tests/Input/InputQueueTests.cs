/*
 * Feeds scripted events into the static Input class and checks how its queue spreads them over
 * frames. Each test queues events on m_Input, then calls Frame, which runs Input.BeginFrame once
 * and lists what that frame reports. A press and a release of the same key or button never share a
 * frame; later events wait behind the one held back. The last test stands apart and gives damaged
 * data to the ELF symbol reader.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Nimbo.Engine.Tests
{
    /// <summary>Presses, releases and wheel turns queued between frames: none lost, each seen once, in order.</summary>
    public sealed class InputQueueTests : EngineTest
    {
        private readonly ScriptedInput m_Input = new ScriptedInput();

        /// <summary>
        /// Input is static, so each test installs its own source before it queues anything.
        /// </summary>
        public InputQueueTests() => Input.Source = m_Input;

        /// <summary>Runs one frame's input step and says what the frame saw of the left button and keys A and B.</summary>
        private static string Frame()
        {
            // Advances the queue by one frame; the queries below only read the state it leaves.
            Input.BeginFrame();
            var seen = new List<string>();
            if (Input.GetMouseButtonDown(MouseButton.Left)) seen.Add("L down");
            if (Input.GetMouseButtonUp(MouseButton.Left)) seen.Add("L up");
            foreach (Key key in new[] { Key.A, Key.B })
            {
                if (Input.GetKeyDown(key)) seen.Add(key + " down");
                if (Input.GetKeyUp(key)) seen.Add(key + " up");
            }
            if (Input.MouseWheel != 0f) seen.Add("wheel " + Input.MouseWheel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return string.Join(", ", seen);
        }

        [Fact]
        public void A_press_and_release_inside_one_frame_are_seen_once_each_over_two_frames()
        {
            m_Input.Click(30f, 40f);

            Assert.Equal("L down", Frame());
            // The release is still queued, so the button reads as held during the frame of the
            // press.
            Assert.True(Input.GetMouseButton(MouseButton.Left));
            Assert.Equal(new Vector2(30f, 40f), Input.MousePosition);
            Assert.Equal("L up", Frame());
            Assert.Equal(string.Empty, Frame());
            Assert.Equal(0, Input.QueuedEventCount);
        }

        [Fact]
        public void A_double_click_between_two_frames_comes_out_as_two_clicks_in_order()
        {
            m_Input.Click(5f, 5f);
            m_Input.Click(5f, 5f);

            // C# evaluates array elements from left to right, so the five calls are five frames in
            // sequence.
            Assert.Equal(new[] { "L down", "L up", "L down", "L up", "" }, new[] { Frame(), Frame(), Frame(), Frame(), Frame() });
        }

        [Fact]
        public void Events_on_different_keys_share_a_frame_and_a_repeated_key_waits_keeping_the_order()
        {
            m_Input.SetKey(Key.A, true);
            m_Input.SetKey(Key.B, true);
            m_Input.SetKey(Key.A, false);
            m_Input.SetButton(MouseButton.Left, true);
            m_Input.SetKey(Key.B, false);

            // The release of A waits for the next frame, and what came after it with it.
            Assert.Equal("A down, B down", Frame());
            // The text follows the order of the checks in Frame, not of the events: the queue held
            // A up, L down, B up.
            Assert.Equal("L down, A up, B up", Frame());
            Assert.True(Input.GetMouseButton(MouseButton.Left));
            Assert.Equal(string.Empty, Frame());
        }

        [Fact]
        public void Wheel_turns_between_two_frames_add_up_and_last_one_frame()
        {
            m_Input.Scroll(1f);
            m_Input.Scroll(2f);

            Assert.Equal("wheel 3", Frame());
            Assert.Equal(string.Empty, Frame());
        }

        [Fact]
        public void A_click_is_hit_tested_where_it_was_made_even_if_the_mouse_moved_on()
        {
            m_Input.Click(10f, 10f);
            m_Input.MoveMouse(300f, 200f);

            // Three frames are needed: the press, then the release, both at (10, 10), and only
            // then the later move to (300, 200).
            Frame();
            Assert.Equal(new Vector2(10f, 10f), Input.MousePosition);
            Frame();
            Assert.Equal(new Vector2(10f, 10f), Input.MousePosition);
            Frame();
            Assert.Equal(new Vector2(300f, 200f), Input.MousePosition);
        }

        [Fact]
        public void The_symbol_reader_refuses_files_that_are_not_whole_elf_files()
        {
            string[] names = { "glfwSetKeyCallback" };
            // Ten bytes cannot even hold the 64 byte header of a 64-bit ELF file.
            Assert.Null(WindowInputHooks.ElfSymbols.Find(new byte[10], names));
            byte[] header = new byte[64];
            // The ELF magic, then class 2 for 64-bit and data 1 for little-endian, so the header
            // passes as valid up to its section table.
            header[0] = 0x7F; header[1] = (byte)'E'; header[2] = (byte)'L'; header[3] = (byte)'F'; header[4] = 2; header[5] = 1;
            // Section headers said to lie far past the end of the file.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(0x28), 1UL << 40);
            // Entry size 64 and 30 entries make the table look plausible; only its offset of 2^40
            // lies outside the 64 byte array.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(0x3A), 64);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(0x3C), 30);
            Assert.Null(WindowInputHooks.ElfSymbols.Find(header, names));
        }
    }
}
