using FECS;

namespace Battle.Fixtures.HotFix
{
    // The logic's own leading records; their sizes differ so that a wrong column shows up as wrong bytes.

    public struct LogicId : IComponent
    {
        public long Id;
    }

    public struct LogicCamp : IComponent
    {
        public byte Camp;
    }

    public struct LogicStats : IComponent
    {
        public int Attack;
        public int Defence;
        public int Speed;
    }

    public struct LogicPosition : IComponent
    {
        public long X;
        public long Y;
        public long Z;
    }

    public struct LogicSkill : IComponent
    {
        public int SkillId;
        public float Cooldown;
    }
}
