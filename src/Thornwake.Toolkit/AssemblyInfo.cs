namespace Thornwake.Toolkit;
