using System.Runtime.CompilerServices;

// The physics layer drives the contact callbacks and reads object internals (runtime, components).
[assembly: InternalsVisibleTo("Clinic.Physics")]
