using Nimbo.Engine;

namespace CodeBind
{
    /// <summary>What every generated binding class implements: its anchor, the bound root, and binding and unbinding.</summary>
    public interface ICSCodeBind
    {
        /// <summary>The anchoring component of the bound form.</summary>
        CSCodeBindMono? Mono { get; }

        /// <summary>The bound root.</summary>
        Transform? Transform { get; }

        /// <summary>Binds the members to the elements under <paramref name="mono"/> (none when the form has no anchor).</summary>
        void InitBind(CSCodeBindMono? mono);

        /// <summary>Drops every bound reference.</summary>
        void ClearBind();
    }
}
