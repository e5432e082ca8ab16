// Engine tests share Engine.Current and static tables, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
