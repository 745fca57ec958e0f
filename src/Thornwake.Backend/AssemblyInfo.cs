namespace Thornwake.Backend;
