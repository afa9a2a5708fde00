using System;
using System.IO;
using System.Reflection;
using System.Text.Json;

namespace Game
{
    /// <summary>
    /// Loads the project assemblies the game hosts before the runner starts. Scene data names helper and component
    /// types by name, the start-up hooks and the framework's type lookup see only loaded assemblies, and the
    /// compiler keeps no reference to a project whose types no code names (the game-side library among them).
    /// </summary>
    internal static class HostedAssemblies
    {
        public static void LoadAll()
        {
            foreach (AssemblyName reference in typeof(HostedAssemblies).Assembly.GetReferencedAssemblies())
            {
                Assembly.Load(reference);
            }

            // The dependency file lists every project reference, direct or not, whether or not code names it.
            if (AppContext.GetData("APP_CONTEXT_DEPS_FILES") is not string depsFiles)
            {
                return;
            }

            foreach (string depsFile in depsFiles.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!File.Exists(depsFile))
                {
                    continue;
                }

                using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(depsFile));
                if (!document.RootElement.TryGetProperty("libraries", out JsonElement libraries))
                {
                    continue;
                }

                foreach (JsonProperty library in libraries.EnumerateObject())
                {
                    if (!library.Value.TryGetProperty("type", out JsonElement type) || type.GetString() != "project")
                    {
                        continue;
                    }

                    int slash = library.Name.IndexOf('/', StringComparison.Ordinal);
                    string name = slash < 0 ? library.Name : library.Name.Substring(0, slash);
                    if (name == typeof(HostedAssemblies).Assembly.GetName().Name)
                    {
                        continue;
                    }

                    try
                    {
                        Assembly.Load(new AssemblyName(name));
                    }
                    catch (FileNotFoundException)
                    {
                        // A project without an assembly of that name (a content-only project) has nothing to load.
                    }
                }
            }
        }
    }
}
