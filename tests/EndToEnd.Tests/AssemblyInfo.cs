[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: AssemblyTrait(TestKind.Trait, TestKind.Server)]
[assembly: AssemblyTrait(TestKind.Trait, TestKind.Chromium)]
