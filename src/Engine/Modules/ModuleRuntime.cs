using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Nimbo.Engine
{
    /// <summary>
    /// The hot-update module runtime: loads downloaded code modules (with their symbol files) from bytes into one
    /// load context, "HotFix", that lives as long as the process. Every assembly the host already has resolves to
    /// the host's copy, so a module's types derive from the host's framework types, not from copies of them; and a
    /// qualified type name naming a loaded module resolves from anywhere. Metadata supplements are checked and
    /// recorded: code runs jitted, so the generic code they describe is always there.
    /// </summary>
    public static class ModuleRuntime
    {
        /// <summary>The supplement was accepted.</summary>
        public const int SupplementLoaded = 0;

        /// <summary>The bytes are not a module's metadata image.</summary>
        public const int SupplementBadImage = 1;

        /// <summary>A supplement for this module was accepted before.</summary>
        public const int SupplementAlreadyLoaded = 5;

        /// <summary>Name of the one load context of downloaded modules.</summary>
        public const string ContextName = "HotFix";

        private static readonly object s_Lock = new object();
        private static readonly HashSet<string> s_Supplemented = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        private static ModuleLoadContext? s_Context;

        /// <summary>The load context of downloaded modules, created on first use.</summary>
        public static AssemblyLoadContext Context
        {
            get
            {
                lock (s_Lock)
                {
                    return EnsureContext();
                }
            }
        }

        /// <summary>
        /// Takes a metadata supplement in the super-set mode (the supplement may describe more than the package
        /// holds). Returns <see cref="SupplementLoaded"/>, <see cref="SupplementAlreadyLoaded"/> for a repeat of
        /// the same module, or <see cref="SupplementBadImage"/> when the bytes hold no module metadata.
        /// </summary>
        public static int LoadMetadataSupplement(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            string? name = ReadAssemblyName(bytes, out _);
            if (name == null)
            {
                return SupplementBadImage;
            }

            lock (s_Lock)
            {
                return s_Supplemented.Add(name) ? SupplementLoaded : SupplementAlreadyLoaded;
            }
        }

        /// <summary>
        /// Loads a module and its symbol file into the <see cref="ContextName"/> context. Loading the very same
        /// module again returns the loaded one; a different build under a loaded module's name is refused with the
        /// runtime's load error, since nothing is ever unloaded.
        /// </summary>
        /// <exception cref="BadImageFormatException">The bytes are not a module.</exception>
        /// <exception cref="FileLoadException">Another build of the module is already loaded.</exception>
        public static Assembly LoadModule(byte[] moduleBytes, byte[]? symbolBytes)
        {
            ArgumentNullException.ThrowIfNull(moduleBytes);
            string? name = ReadAssemblyName(moduleBytes, out Guid moduleVersionId) ?? throw new BadImageFormatException(ThrowHelper.ModuleHoldsNoAssembly);
            lock (s_Lock)
            {
                ModuleLoadContext context = EnsureContext();
                foreach (Assembly loaded in context.Assemblies)
                {
                    if (string.Equals(loaded.GetName().Name, name, StringComparison.OrdinalIgnoreCase) && loaded.ManifestModule.ModuleVersionId == moduleVersionId)
                    {
                        return loaded;
                    }
                }

                using var module = new MemoryStream(moduleBytes, writable: false);
                if (symbolBytes == null || symbolBytes.Length == 0)
                {
                    return context.LoadFromStream(module);
                }

                using var symbols = new MemoryStream(symbolBytes, writable: false);
                return context.LoadFromStream(module, symbols);
            }
        }

        /// <summary>Forgets the accepted supplements; loaded modules stay. Tests only.</summary>
        internal static void ResetForTests()
        {
            lock (s_Lock)
            {
                s_Supplemented.Clear();
            }
        }

        private static ModuleLoadContext EnsureContext()
        {
            if (s_Context == null)
            {
                s_Context = new ModuleLoadContext();
                // "Type, HotFix" looked up from host code asks the default context, which knows nothing of the
                // module; hand it the module's assembly.
                AssemblyLoadContext.Default.Resolving += ResolveFromModules;
            }

            return s_Context;
        }

        private static Assembly? ResolveFromModules(AssemblyLoadContext context, AssemblyName name)
        {
            ModuleLoadContext? modules = s_Context;
            if (modules == null)
            {
                return null;
            }

            foreach (Assembly loaded in modules.Assemblies)
            {
                if (string.Equals(loaded.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase))
                {
                    return loaded;
                }
            }

            return null;
        }

        /// <summary>The assembly's simple name and module version id, or null when the bytes hold no assembly metadata.</summary>
        private static string? ReadAssemblyName(byte[] bytes, out Guid moduleVersionId)
        {
            moduleVersionId = Guid.Empty;
            try
            {
                using var stream = new MemoryStream(bytes, writable: false);
                using var reader = new PEReader(stream, PEStreamOptions.PrefetchEntireImage);
                if (!reader.HasMetadata)
                {
                    return null;
                }

                MetadataReader metadata = reader.GetMetadataReader();
                if (!metadata.IsAssembly)
                {
                    return null;
                }

                moduleVersionId = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
                return metadata.GetString(metadata.GetAssemblyDefinition().Name);
            }
            catch (Exception exception) when (exception is BadImageFormatException || exception is InvalidOperationException || exception is ArgumentException)
            {
                return null;
            }
        }

        /// <summary>Non-collectible: a module's types are held by the framework for the rest of the process.</summary>
        private sealed class ModuleLoadContext : AssemblyLoadContext
        {
            public ModuleLoadContext() : base(ContextName, isCollectible: false)
            {
            }

            // Null hands the name to the default context: host assemblies are shared, never loaded twice.
            protected override Assembly? Load(AssemblyName assemblyName) => null;
        }
    }
}
