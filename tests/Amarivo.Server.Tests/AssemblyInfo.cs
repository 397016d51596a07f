[assembly: AssemblyTrait(TestKind.Trait, TestKind.Server)]
