/*
 * Runs data tables through the content packer and the resource loader, from source file to parsed
 * rows. A test writes its source files, packs them with a manifest and calls StartData, in that
 * order, before it creates tables and starts reads. Reads do not finish at once, so RunUntil waits
 * until Fired holds the expected number of events. Only then are rows, warnings or the loader's
 * pools checked.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using GameFramework.DataTable;
using GameFramework.Tests.Localization;
using Nimbo.Tools.ContentPacker;

namespace GameFramework.Tests.DataTable
{
    public sealed class DataTablePackTests : PackedDataFixture
    {
        /// <summary>
        /// Builds a binary table as back-to-back records: a 7-bit encoded payload length, four code
        /// bytes, then the UTF-8 row XORed with that code. "10,Potion" is 9 bytes, so its record
        /// takes 1 + 4 + 9 = 14 bytes.
        /// </summary>
        private static byte[] Records(params string[] rows)
        {
            using var stream = new MemoryStream();
            using var writer = new BinaryWriter(stream);
            byte[] code = { 0x11, 0x22, 0x33, 0x44 };
            foreach (string row in rows)
            {
                byte[] bytes = Encoding.UTF8.GetBytes(row);
                // The length counts the row's bytes only, not the four code bytes that follow.
                writer.Write7BitEncodedInt32(bytes.Length);
                writer.Write(code);
                // Changes bytes in place, which is why the same array is written next.
                Utility.Encryption.GetSelfXorBytes(bytes, code);
                writer.Write(bytes);
            }

            writer.Flush();
            return stream.ToArray();
        }

        [Fact]
        public void A_text_and_a_binary_table_load_through_the_real_loader_with_the_main_helper()
        {
            Source("item.txt", "# id,name\n1,Sword\n2,Shield\n");
            Source("item.bin", Records("10,Potion", "11,Elixir", "12,Ether"));
            Pack(new PackManifest
            {
                Packs = { PackOf("tables", "LoadFromMemory", false, AssetOf("Assets/Tables/Item.txt", "item.txt", "text")) },
                Binaries = { new BinarySpec { Name = "item", Asset = "Assets/Tables/Item.bytes", Source = "item.bin" } },
            });
            StartData();

            DataTable<ItemRow> text = DataTables.CreateDataTable<ItemRow>("text");
            DataTableBase binary = DataTables.CreateDataTable(typeof(ItemRow), "binary");
            // The user data tells the two reads apart when their events arrive.
            text.ReadData("Assets/Tables/Item.txt", "t");
            binary.ReadData("Assets/Tables/Item.bytes", "b");
            RunUntil(() => Fired.Count == 2);

            // The two reads may end in either order, so the events are sorted by user data, which
            // puts "b" before "t".
            Assert.Equal(new[] { ("table", "b"), ("table", "t") }, Fired.Select(f => (f.Kind, (string)f.UserData!)).OrderBy(f => f.Item2, StringComparer.Ordinal));
            // The "# id,name" line must be skipped before row parsing, because ItemRow would throw
            // on "# id" as a number.
            Assert.Equal(new[] { "Sword", "Shield" }, text.GetAllDataRows().OrderBy(r => r.getId).Select(r => r.Name));
            var rows = (DataTable<ItemRow>)binary;
            Assert.Equal(10, rows.MinIdDataRow!.getId);
            Assert.Equal("Ether", rows.MaxIdDataRow!.Name);
        }

        [Fact]
        public void A_table_that_fails_to_parse_fires_the_failure_event_with_the_chinese_warning()
        {
            // The first line adds a row, then ItemRow returns false for "refuse", so the read
            // fails with one row already stored.
            Source("item.txt", "1,Sword\nrefuse\n");
            Pack(new PackManifest { Packs = { PackOf("tables", "LoadFromFile", false, AssetOf("Assets/Tables/Item.txt", "item.txt", "text")) } });
            StartData();

            DataTable<ItemRow> table = DataTables.CreateDataTable<ItemRow>();
            table.ReadData("Assets/Tables/Item.txt", "ud");
            RunUntil(() => Fired.Count == 1);

            Assert.Equal(new GameEventArgsRecord("table failure", "Assets/Tables/Item.txt", "Load data failure in data provider helper, data asset name 'Assets/Tables/Item.txt'.", "ud"), Fired[0]);
            Assert.Contains("加载失败: 'Assets/Tables/Item.txt',  message: 'Load data failure in data provider helper, data asset name 'Assets/Tables/Item.txt'.'.", Warnings);
            Assert.Contains("Can not parse data row string 'refuse'.", Warnings);
            // The rows before the bad one stay; the failure event is the caller's signal to drop the table.
            Assert.Equal(1, table.Count);
        }

        [Fact]
        public void Every_read_of_an_asset_gives_it_back_so_the_pool_can_drop_it()
        {
            Source("item.txt", "1,Sword\n");
            Pack(new PackManifest { Packs = { PackOf("tables", "LoadFromFile", false, AssetOf("Assets/Tables/Item.txt", "item.txt", "text")) } });
            StartData();
            // Two names give two tables of one row type, so the same asset is read twice and has
            // to be given back twice.
            var tables = new List<DataTable<ItemRow>> { DataTables.CreateDataTable<ItemRow>("a"), DataTables.CreateDataTable<ItemRow>("b") };
            foreach (DataTable<ItemRow> table in tables) table.ReadData("Assets/Tables/Item.txt");
            RunUntil(() => Fired.Count == 2);
            Assert.All(tables, t => Assert.Equal("Sword", t[1]!.Name));
            // An asset still in use would stay in the asset pool however often the unused ones are released.
            for (int i = 0; i < 4; i++) GameFrameworkEntry.GetModule<GameFramework.ObjectPool.IObjectPoolManager>()!.ReleaseAllUnused();
            Assert.Equal(0, Manager.Loader.AssetPool.Count);
            Assert.Equal(0, Manager.Loader.TrackedAssetCount);
        }
    }
}
