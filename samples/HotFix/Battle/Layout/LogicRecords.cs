using FECS;

namespace HotFix.Game.Battle.Layout
{
    // The logic's own leading records, ahead of the view part of each entity.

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
