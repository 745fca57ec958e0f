namespace Thornwake.Testing;
