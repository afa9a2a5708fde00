namespace FECS
{
    public static class EntityBuilderExtensions
    {
        /// <summary>Starts a new entity of <typeparamref name="TGroup"/> on the group's builder and returns the builder.</summary>
        public static EntityBuilder<TGroup> CreateEntity<TGroup>(this EntityDB db) where TGroup : Group, new() =>
            db.GetEntityBuilder<TGroup>().CreateEntity();
    }
}
