// Each started game binds the embedded servers' fixed loopback ports, so two games at once would refuse each other.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
