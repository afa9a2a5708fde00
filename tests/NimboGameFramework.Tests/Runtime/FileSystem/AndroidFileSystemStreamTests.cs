/*
 * Checks the read-only stream that serves assets packed in an Android application, using a plain
 * file in the content folder in place of the package. One theory opens a valid stream and tries
 * each unsupported operation; the other passes constructor arguments that must be refused. Both
 * compare exact messages, so rewording one in the stream breaks these tests.
 */
using System;
using System.IO;
using GameFramework;
using GameFramework.FileSystem;
using Nimbo.Engine;
using NimboGameFramework.Runtime;
using NimboGameFramework.Tests.Kernel;

namespace NimboGameFramework.Tests.FileSystem
{
    public sealed class AndroidFileSystemStreamTests : FrameworkTest
    {
        /// <summary>
        /// The part after "!/assets/" is looked up under the content path, so this names the
        /// packed.dat that the first test writes there.
        /// </summary>
        private const string PackedPath = "jar:file:///data/app/game.apk!/assets/packed.dat";

        [Theory]
        [InlineData("get Position", "Get position is not supported in AndroidFileSystemStream.")]
        [InlineData("SetLength", "SetLength is not supported in AndroidFileSystemStream.")]
        [InlineData("WriteByte", "Write is not supported in AndroidFileSystemStream.")]
        [InlineData("Write", "Write is not supported in AndroidFileSystemStream.")]
        [InlineData("Flush", "Flush is not supported in AndroidFileSystemStream.")]
        public void A_packaged_stream_refuses_what_a_read_only_asset_cannot_do(string operation, string message)
        {
            File.WriteAllBytes(Path.Combine(Paths.ContentPath, "packed.dat"), new byte[] { 1, 2, 3 });
            var stream = new AndroidFileSystemStream(PackedPath, FileSystemAccess.Read, false);
            try
            {
                // Flush is the default arm, so a new data row with an unlisted operation name
                // would run Flush.
                Action call = operation switch
                {
                    "get Position" => () => _ = stream.Position,
                    "SetLength" => () => stream.SetLength(1),
                    "WriteByte" => () => stream.WriteByte(1),
                    "Write" => () => stream.Write(new byte[1], 0, 1),
                    _ => () => stream.Flush(),
                };

                Assert.Equal(message, Assert.Throws<GameFrameworkException>(call).Message);
                // The refused call must leave the stream usable and unmoved: the length is still 3
                // and the first read still gives the first byte, 1.
                Assert.Equal(3, stream.Length);
                Assert.Equal(1, stream.ReadByte());
            }
            finally
            {
                stream.Close();
            }
        }

        /// <summary>
        /// Each row spoils one thing: an empty path, the create flag, write access, or a missing
        /// "!/assets/" separator. No file is written, as the constructor must throw in every row.
        /// </summary>
        [Theory]
        [InlineData("", FileSystemAccess.Read, false, "Full path is invalid.")]
        [InlineData(PackedPath, FileSystemAccess.Read, true, "Create new is not supported in AndroidFileSystemStream.")]
        [InlineData(PackedPath, FileSystemAccess.ReadWrite, false, "Access is invalid.")]
        [InlineData("jar:file:///data/app/game.apk", FileSystemAccess.Read, false, "Can not find split flag in full path.")]
        public void A_packaged_stream_is_only_opened_for_reading_an_existing_asset(string fullPath, FileSystemAccess access, bool createNew, string message)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(() => new AndroidFileSystemStream(fullPath, access, createNew)).Message);
        }
    }
}
